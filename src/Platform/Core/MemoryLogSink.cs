namespace BayRush.Platform.Core;

/// <summary>Keeps every line in memory, for tests that check log texts exactly.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(LogLevel level, string text) => entries.Add(new LogEntry(level, text));

    public bool Contains(LogLevel level, string text)
    {
        foreach (var entry in entries)
            if (entry.Level == level && entry.Text == text)
                return true;
        return false;
    }

    public void Clear() => entries.Clear();
}
