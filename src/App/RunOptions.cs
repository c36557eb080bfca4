/*
 * Carries one run's settings, fixed once initialised; RunFiles.Check skips null file paths, except
 * that a null PrefsPath selects the default store.
 */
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

    /// <summary>The window's size as "WxH", or null for the default.</summary>
    public string? Window { get; init; }

    /// <summary>
    /// Accepts digits only, so signs and spaces fail: "1280x720" gives 1280 and 720. On false the
    /// outputs may still hold parsed numbers, as "100x100" leaves 100 and 100, so use them only on
    /// true.
    /// </summary>
    public static bool TryParseWindow(string text, out int width, out int height)
    {
        // Assigned first because the && chain below can stop before either TryParse sets its
        // output.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
