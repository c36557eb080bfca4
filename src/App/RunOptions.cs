using BayRush.Platform.Core;

namespace BayRush.App;

/// <summary>The parsed command line.</summary>
public sealed class RunOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public double FramesPerSecond { get; init; } = 60;
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? InputFile { get; init; }
    public string? RecordFile { get; init; }
    public string? PrefsPath { get; init; }
    public string? SettingsFile { get; init; }
    public string? DumpFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public int Seed { get; init; }
    public string? LogFile { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
}
