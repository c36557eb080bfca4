using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Animation;

/// <summary>
/// Moves one value of one object along keys in time order, straight between neighbouring keys and held
/// before the first and after the last.
/// </summary>
[Serializable]
public sealed class AnimationTrack
{
    /// <summary>Path of the driven object below the animator's object ("Leaf" or "Frame/Leaf"); empty for the object itself.</summary>
    public string target = "";
    public AnimatedProperty property;
    public List<AnimationKey> keys = new();

    public Vector3 Sample(float time)
    {
        int count = keys.Count;
        if (count == 0)
            return Vector3.Zero;
        if (time <= keys[0].time)
            return keys[0].value;
        for (int i = 1; i < count; i++)
        {
            var b = keys[i];
            if (time < b.time)
            {
                var a = keys[i - 1];
                float span = b.time - a.time;
                float t = span > 0f ? (time - a.time) / span : 1f;
                return Vector3.Lerp(a.value, b.value, MathX.Clamp01(t));
            }
        }
        return keys[count - 1].value;
    }

    internal void Apply(Transform transform, float time)
    {
        Vector3 v = Sample(time);
        switch (property)
        {
            case AnimatedProperty.LocalPosition:
                transform.LocalPosition = v;
                break;
            case AnimatedProperty.LocalEulerAngles:
                transform.LocalRotation = Rotation.Euler(v);
                break;
            case AnimatedProperty.LocalScale:
                transform.LocalScale = v;
                break;
        }
    }
}
