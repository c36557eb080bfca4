using System.Numerics;

namespace BayRush.Platform.Animation;

/// <summary>A value a track reaches at a time of its clip, in seconds.</summary>
[Serializable]
public sealed class AnimationKey
{
    public float time;
    public Vector3 value;

    public AnimationKey() { }

    public AnimationKey(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }
}
