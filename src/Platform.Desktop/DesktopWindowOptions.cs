namespace BayRush.Platform.Desktop;

/// <summary>How the window opens: the game uses the defaults; benchmarks and tests hide it and uncap the frame rate.</summary>
public sealed record DesktopWindowOptions
{
    public int Width { get; init; } = DesktopHost.DefaultWidth;
    public int Height { get; init; } = DesktopHost.DefaultHeight;
    public bool Hidden { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the loop is paced to; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;
}
