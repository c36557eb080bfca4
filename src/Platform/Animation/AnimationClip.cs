namespace BayRush.Platform.Animation;

/// <summary>A timed motion of an object and its children, with events on the way.</summary>
[Serializable]
public sealed class AnimationClip
{
    /// <summary>Seconds; a clip of length 0 shows its first pose and is finished at once.</summary>
    public float length;
    /// <summary>A looping clip starts over at its end; a single one holds its last pose.</summary>
    public bool loop;
    public List<AnimationTrack> tracks = new();
    public List<AnimationEvent> events = new();
}
