namespace BayRush.Game.Race;

/// <summary>
/// The speed the HUD shows: the body's speed in metres per second × 3.6 × 1.75, and the parking
/// judge's limit (miles per hour on the controller) in those same units.
/// </summary>
public static class Speedometer
{
    public const float KphPerMetrePerSecond = 3.6f;
    public const float Scale = 1.75f;
    private const float MetresPerSecondToMph = 2.23693629f;

    /// <summary>The shown number for a body moving at <paramref name="metresPerSecond"/>.</summary>
    public static float Shown(float metresPerSecond) => metresPerSecond * KphPerMetrePerSecond * Scale;

    /// <summary>The parking speed limit as the speedometer shows it: 82.</summary>
    public static int ShownParkingLimit => ClockText.RoundToInt(Shown(CheckParkingPosition.SpeedLimit / MetresPerSecondToMph));
}
