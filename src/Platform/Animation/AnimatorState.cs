namespace BayRush.Platform.Animation;

/// <summary>A named state of an animator: the clip it plays and the ways out of it, tried in order.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip clip = new();
    public List<AnimatorTransition> transitions = new();
}
