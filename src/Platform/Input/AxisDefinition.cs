namespace BayRush.Platform.Input;

/// <summary>
/// A named axis fed by two keys per direction and a stick: keys move it towards ±1 at
/// <see cref="Sensitivity"/> per second and it falls back at <see cref="Gravity"/>; pressing the other
/// way snaps through zero.
/// </summary>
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
    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    public float DeadZone { get; init; } = 0.19f;

    internal float value;
    internal float raw;
}
