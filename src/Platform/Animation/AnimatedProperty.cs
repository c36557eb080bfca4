namespace BayRush.Platform.Animation;

/// <summary>Which local value of an object a track drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Euler angles in degrees, interpolated as angles so a key can turn past 180.</summary>
    LocalEulerAngles,
    LocalScale,
}
