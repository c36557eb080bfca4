namespace BayRush.Platform.Core;

/// <summary>Work that finishes later (a download, a background scene load); a sequence can wait on it.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
