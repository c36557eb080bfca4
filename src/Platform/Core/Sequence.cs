namespace BayRush.Platform.Core;

/// <summary>A running timed sequence. It ends after its last step, when stopped, or when its object goes.</summary>
public sealed class Sequence : IPendingOperation
{
    internal readonly Component owner;
    internal readonly IEnumerator<Wait> routine;
    internal WaitKind kind;
    internal double resumeAt;
    internal long stamp;
    internal IPendingOperation? operation;
    internal bool finished;

    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    public bool IsDone => finished;

    public void Stop() => finished = true;
}
