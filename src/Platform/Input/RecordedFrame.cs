namespace BayRush.Platform.Input;

/// <summary>One frame of a recorded run.</summary>
public sealed class RecordedFrame
{
    /// <summary>The frame's unscaled delta; null means the host's normal frame length.</summary>
    public double? Delta { get; set; }
    public List<Key> Keys { get; } = new();
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    /// <summary>Unsmoothed axis values, kept only where they differ from <see cref="Axes"/>.</summary>
    public Dictionary<string, float> RawAxes { get; } = new(StringComparer.Ordinal);
    public (float X, float Y)? Pointer { get; set; }

    /// <summary>The relative mouse motion the game read, where there was any.</summary>
    public (float X, float Y)? Look { get; set; }
}
