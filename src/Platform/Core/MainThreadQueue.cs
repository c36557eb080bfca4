using System.Collections.Concurrent;

namespace BayRush.Platform.Core;

/// <summary>
/// Work posted from other threads (downloads, ad events) or from the main thread itself, run at the
/// start of the next frame, never inside the call that posted it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private int pending;

    /// <summary>Thread-safe.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
        Interlocked.Increment(ref pending);
    }

    public int PendingCount => Volatile.Read(ref pending);

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain(EngineCore engine)
    {
        int count = Volatile.Read(ref pending);
        for (int i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            Interlocked.Decrement(ref pending);
            try
            {
                work();
            }
            catch (Exception e) when (!engine.RethrowComponentExceptions)
            {
                engine.Log.Error($"Posted work failed: {e}");
            }
        }
    }
}
