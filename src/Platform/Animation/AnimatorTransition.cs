namespace BayRush.Platform.Animation;

/// <summary>A move to the state named <see cref="to"/> once every condition holds (and, if asked, the clip has finished).</summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Wait for the current clip to play to its end first (for a looping clip: its first pass).</summary>
    public bool afterClipEnd;
}
