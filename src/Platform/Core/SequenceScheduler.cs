using System.Reflection;

namespace BayRush.Platform.Core;

/// <summary>
/// Resumes timed sequences and runs delayed calls at their points of the frame.
/// </summary>
/// <remarks>
/// Waiting sequences sit in one list per resume point. Each pass swaps the list with a scratch list, so
/// a sequence that yields again during the pass waits for the next one, and no pass allocates.
/// </remarks>
public sealed class SequenceScheduler
{
    // A wait that should end at 0.25 s must not slip a frame because 15 × (1/60) sums to 0.2499999.
    private const double TimeSlack = 1e-6;

    private readonly EngineCore engine;
    private List<Sequence> frameWaiters = new();
    private List<Sequence> fixedWaiters = new();
    private List<Sequence> endOfFrameWaiters = new();
    private List<Sequence> scratch = new();
    // Sequences stepping right now, nested when one starts another inside its step.
    private readonly List<Sequence> running = new(8);
    private readonly Stack<Sequence> spare = new();
    private readonly List<DelayedCall> delayed = new();
    private readonly List<DelayedCall> delayedScratch = new();
    private static readonly Dictionary<(Type, string), MethodInfo> methodCache = new();

    internal SequenceScheduler(EngineCore engine) => this.engine = engine;

    public int WaitingCount => frameWaiters.Count + fixedWaiters.Count + endOfFrameWaiters.Count;

    public int DelayedCount => delayed.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(owner, routine);
        if (!owner.IsAlive || owner.destroyPending)
        {
            sequence.finished = true;
            return sequence;
        }
        Step(sequence);
        return sequence;
    }

    /// <summary>Starts a sequence nobody can stop by handle; its bookkeeping comes from a pool.</summary>
    internal void StartPooled(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsAlive || owner.destroyPending)
            return;
        Sequence sequence;
        pooledInUse++;
        if (spare.Count > 0)
        {
            sequence = spare.Pop();
            sequence.owner = owner;
            sequence.routine = routine;
            sequence.finished = false;
            sequence.operation = null;
        }
        else
        {
            sequence = new Sequence(owner, routine) { pooled = true };
        }
        Step(sequence);
    }

    private int reserved, pooledInUse;

    /// <summary>Room held for handleless sequences by the components that reserved it.</summary>
    public int ReservedCount => reserved;

    /// <summary>Bookkeeping the pool holds: spare, and in use by running handleless sequences.</summary>
    public int PooledCount => spare.Count + pooledInUse;

    /// <summary>
    /// Makes room ahead for <paramref name="count"/> more handleless sequences of <paramref name="owner"/>
    /// running at once, so a component that keeps that many going allocates nothing once it runs. The
    /// room is the owner's until it goes: destroyed, removed or unloaded with its scene.
    /// </summary>
    internal void Reserve(Component owner, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (!owner.IsAlive || owner.destroyPending)
            return;
        owner.reservedSequences += count;
        reserved += count;
        while (spare.Count + pooledInUse < reserved)
            spare.Push(new Sequence(null!, null!) { pooled = true, finished = true });
        frameWaiters.EnsureCapacity(reserved);
        fixedWaiters.EnsureCapacity(reserved);
        endOfFrameWaiters.EnsureCapacity(reserved);
        scratch.EnsureCapacity(reserved);
    }

    /// <summary>The owner is gone: its room goes back, and spare bookkeeping beyond what is still reserved is let go.</summary>
    internal void ReleaseReserved(Component owner)
    {
        if (owner.reservedSequences == 0)
            return;
        reserved = Math.Max(0, reserved - owner.reservedSequences);
        owner.reservedSequences = 0;
        while (spare.Count > 0 && spare.Count + pooledInUse > reserved)
            spare.Pop();
    }

    private void Recycle(Sequence s)
    {
        if (!s.pooled)
            return;
        pooledInUse--;
        s.operation = null;
        s.routine = null!;
        spare.Push(s);
    }

    internal void StopAll(Component owner)
    {
        MarkFinished(frameWaiters, owner);
        MarkFinished(fixedWaiters, owner);
        MarkFinished(endOfFrameWaiters, owner);
        // A pass under way holds its sequences here, the caller among them when a sequence stops its own.
        MarkFinished(scratch, owner);
        MarkFinished(running, owner);
    }

    private static void MarkFinished(List<Sequence> list, Component owner)
    {
        foreach (var s in list)
            if (s.owner == owner)
                s.finished = true;
    }

    /// <summary>Sequences waiting a frame, seconds or an operation; then delayed calls.</summary>
    internal void RunFrameWaiters()
    {
        if (frameWaiters.Count > 0)
            RunPass(ref frameWaiters);
        if (delayed.Count > 0)
            RunDelayed();
    }

    internal void RunFixedWaiters()
    {
        if (fixedWaiters.Count > 0)
            RunPass(ref fixedWaiters);
    }

    internal void RunEndOfFrameWaiters()
    {
        if (endOfFrameWaiters.Count > 0)
            RunPass(ref endOfFrameWaiters);
    }

    private void RunPass(ref List<Sequence> waiters)
    {
        var current = waiters;
        waiters = scratch;
        scratch = current;
        try
        {
            for (int i = 0; i < current.Count; i++)
            {
                var s = current[i];
                if (Dropped(s))
                {
                    Recycle(s);
                    continue;
                }
                if (Ready(s))
                    Step(s);
                else
                    Requeue(s);
            }
        }
        finally
        {
            current.Clear();
        }
    }

    private bool Dropped(Sequence s)
    {
        if (s.finished)
            return true;
        if (!s.owner.IsAlive || s.owner.destroyPending)
        {
            s.finished = true;
            return true;
        }
        return false;
    }

    private bool Ready(Sequence s) => s.kind switch
    {
        WaitKind.NextFrame => engine.Time.FrameCount > s.stamp,
        WaitKind.Seconds => engine.Time.frameTime + TimeSlack >= s.resumeAt,
        WaitKind.Operation => s.operation!.IsDone,
        WaitKind.FixedStep => engine.Time.FixedStepCount > s.stamp,
        _ => true,
    };

    private void Requeue(Sequence s)
    {
        switch (s.kind)
        {
            case WaitKind.FixedStep: fixedWaiters.Add(s); break;
            case WaitKind.EndOfFrame: endOfFrameWaiters.Add(s); break;
            default: frameWaiters.Add(s); break;
        }
    }

    private void Step(Sequence s)
    {
        bool more;
        // Held here while it runs, so a stop from inside its own first step reaches it.
        running.Add(s);
        try
        {
            more = s.routine.MoveNext();
        }
        catch (Exception e) when (!engine.RethrowComponentExceptions)
        {
            engine.ReportComponentException(s.owner, "sequence", e);
            more = false;
        }
        finally
        {
            running.RemoveAt(running.Count - 1);
        }
        if (!more || s.finished)
        {
            s.finished = true;
            Recycle(s);
            return;
        }
        Wait w = s.routine.Current;
        s.kind = w.Kind;
        s.operation = w.Operation;
        switch (w.Kind)
        {
            case WaitKind.Seconds:
                s.resumeAt = engine.Time.frameTime + w.SecondsToWait;
                break;
            case WaitKind.FixedStep:
                s.stamp = engine.Time.FixedStepCount;
                break;
            default:
                s.stamp = engine.Time.FrameCount;
                break;
        }
        Requeue(s);
    }

    internal void Invoke(Component owner, string methodName, float delaySeconds)
    {
        var method = FindMethod(owner.GetType(), methodName);
        delayed.Add(new DelayedCall(owner, method, engine.Time.frameTime + Math.Max(0f, delaySeconds)));
    }

    internal void CancelInvoke(Component owner, string? methodName)
    {
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].Owner == owner && (methodName == null || delayed[i].Method.Name == methodName))
            {
                delayed[i].Cancelled = true;
                delayed.RemoveAt(i);
            }
        }
        // A call due later in the pass that is running now is cancelled too.
        foreach (var d in delayedScratch)
            if (d.Owner == owner && (methodName == null || d.Method.Name == methodName))
                d.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string methodName)
    {
        foreach (var d in delayed)
            if (d.Owner == owner && d.Method.Name == methodName)
                return true;
        return false;
    }

    private void RunDelayed()
    {
        delayedScratch.Clear();
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (engine.Time.frameTime + TimeSlack >= d.DueAt || !d.Owner.IsAlive || d.Owner.destroyPending)
            {
                delayedScratch.Add(d);
                delayed.RemoveAt(i);
                i--;
            }
        }
        foreach (var d in delayedScratch)
        {
            if (d.Cancelled || !d.Owner.IsAlive || d.Owner.destroyPending)
                continue;
            try
            {
                d.Method.Invoke(d.Owner, null);
            }
            catch (TargetInvocationException e) when (!engine.RethrowComponentExceptions)
            {
                engine.ReportComponentException(d.Owner, d.Method.Name, e.InnerException ?? e);
            }
        }
        delayedScratch.Clear();
    }

    private static MethodInfo FindMethod(Type type, string name)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((type, name), out var cached))
                return cached;
            for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null)
                {
                    methodCache[(type, name)] = m;
                    return m;
                }
            }
        }
        throw new ArgumentException($"{type.Name} has no parameterless method '{name}' to invoke.", nameof(name));
    }

    private sealed class DelayedCall(Component owner, MethodInfo method, double dueAt)
    {
        public Component Owner { get; } = owner;
        public MethodInfo Method { get; } = method;
        public double DueAt { get; } = dueAt;
        public bool Cancelled { get; set; }
    }
}
