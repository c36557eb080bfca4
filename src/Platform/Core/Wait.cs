namespace BayRush.Platform.Core;

/// <summary>
/// What a timed sequence yields: a wait of scaled seconds, the next frame, the end of the frame, the
/// next fixed step, or a pending operation. A struct, so yielding allocates nothing.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, IPendingOperation? operation)
    {
        Kind = kind;
        SecondsToWait = seconds;
        Operation = operation;
    }

    public WaitKind Kind { get; }
    public float SecondsToWait { get; }
    public IPendingOperation? Operation { get; }

    /// <summary>Waits this many seconds of scaled time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    public static Wait NextFrame => default;

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    public static Wait FixedStep => new(WaitKind.FixedStep, 0f, null);

    /// <summary>Waits until the operation reports done; checked once per frame.</summary>
    public static Wait For(IPendingOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return new(WaitKind.Operation, 0f, operation);
    }
}
