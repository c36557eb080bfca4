using BayRush.Platform.Core;

namespace BayRush.Platform.Tests.Fixtures;

/// <summary>
/// The lines test components write through their engine's log ("Name.Call"), in order. Each test makes
/// its own and hands <see cref="Log"/> to its engine, so engines never share a log.
/// </summary>
public sealed class CallLog : ILogSink
{
    private readonly List<string> lines = new();

    public CallLog() => Log = new Log(LogLevel.Information, this);

    public Log Log { get; }

    public IReadOnlyList<string> Lines => lines;

    public void Write(LogLevel level, string text) => lines.Add(level == LogLevel.Information ? text : $"{level}: {text}");

    /// <summary>Puts a line of the test's own between engine lines, such as the start of a frame.</summary>
    public void Mark(string text) => lines.Add(text);

    /// <summary>The calls one object received, without its name: "Awake", "OnEnable", ….</summary>
    public List<string> Of(string name)
    {
        var prefix = name + ".";
        var result = new List<string>();
        foreach (var line in lines)
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                result.Add(line[prefix.Length..]);
        return result;
    }

    public int IndexOf(string line) => lines.IndexOf(line);

    public int LastIndexOf(string line) => lines.LastIndexOf(line);

    public void Clear() => lines.Clear();
}
