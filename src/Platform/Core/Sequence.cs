namespace BayRush.Platform.Core;

/// <summary>A running timed sequence. It ends after its last step, when stopped, or when its object goes.</summary>
public sealed class Sequence : IPendingOperation
{
    internal Component owner;
    internal IEnumerator<Wait> routine;
    internal WaitKind kind;
    internal double resumeAt;
    internal long stamp;
    internal IPendingOperation? operation;
    internal bool finished;
    // Started without a handle: nobody else holds it, so the scheduler reuses it once it ends.
    internal bool pooled;

    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    public bool IsDone => finished;

    public void Stop() => finished = true;
}
