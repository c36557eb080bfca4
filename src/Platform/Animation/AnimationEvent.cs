namespace BayRush.Platform.Animation;

/// <summary>
/// Calls the parameterless operation <see cref="function"/> of every component on the animator's object
/// that has one, when the clip's playback passes <see cref="time"/>.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string function = "";

    public AnimationEvent() { }

    public AnimationEvent(float time, string function)
    {
        this.time = time;
        this.function = function;
    }
}
