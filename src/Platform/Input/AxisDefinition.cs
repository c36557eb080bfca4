namespace BayRush.Platform.Input;

/// <summary>
/// A named axis fed by two keys per direction, a gamepad button per direction and a stick: keys and
/// buttons move it towards ±1 at <see cref="Sensitivity"/> per second and it falls back at
/// <see cref="Gravity"/>; pressing the other way snaps through zero. A stick past its dead zone gives
/// its own value, rescaled so it still runs from 0 to 1.
/// </summary>
/// <remarks>The rates may be changed while the game runs (a car steers slower at speed); they apply from the next frame.</remarks>
public sealed class AxisDefinition
{
    public AxisDefinition(string name, Key positive, Key negative, Key altPositive, Key altNegative)
    {
        Name = name;
        Positive = positive;
        Negative = negative;
        AltPositive = altPositive;
        AltNegative = altNegative;
    }

    public string Name { get; }
    public Key Positive { get; }
    public Key Negative { get; }
    public Key AltPositive { get; }
    public Key AltNegative { get; }

    /// <summary>A gamepad button (the D-pad) that pushes the axis like the keys do; <see cref="Key.None"/> for none.</summary>
    public Key PadPositive { get; init; }
    public Key PadNegative { get; init; }

    /// <summary>How fast a held key moves the value away from centre, per second.</summary>
    public float Sensitivity { get; set; } = DefaultSensitivity;

    /// <summary>How fast the value returns to centre once the keys are let go, per second.</summary>
    public float Gravity { get; set; } = DefaultGravity;

    public float DeadZone { get; init; } = 0.1f;

    public const float DefaultSensitivity = 3f;
    public const float DefaultGravity = 3f;

    internal float value;
    internal float raw;
}
