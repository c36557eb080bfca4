namespace BayRush.Platform.Core;

/// <summary>Severity of a log line, lowest first.</summary>
public enum LogLevel
{
    Debug = 0,
    Information = 1,
    Warning = 2,
    Error = 3,
    /// <summary>Set as the minimum level to silence the log.</summary>
    None = 4,
}
