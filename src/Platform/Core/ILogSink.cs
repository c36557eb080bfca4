namespace BayRush.Platform.Core;

/// <summary>Receives finished log lines. The text is exactly what the caller gave.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
