namespace BayRush.Platform.Core;

/// <summary>What a timed sequence waits for before its next step.</summary>
public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    EndOfFrame,
    FixedStep,
    Operation,
}
