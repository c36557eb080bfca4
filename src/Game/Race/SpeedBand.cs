namespace BayRush.Game.Race;

/// <summary>Where a speed stands against a limit: well under it, within the last fifth of it, or over.</summary>
public enum SpeedBand
{
    Under,
    Near,
    Over,
}
