namespace BayRush.Platform.Input;

/// <summary>
/// A hand-written stretch of input: axis values, held keys or mouse motion from <see cref="From"/> to <see cref="To"/>,
/// or keys and a click at <see cref="At"/> (down in the first frame at or after it, up in the next).
/// Times are unscaled seconds since the app started.
/// </summary>
public sealed class InputSegment
{
    public double? From { get; set; }
    public double? To { get; set; }
    public double? At { get; set; }
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);
    public List<Key> Keys { get; } = new();
    public List<Key> Hold { get; } = new();
    public (float X, float Y)? Click { get; set; }

    /// <summary>Relative mouse motion, in reference-canvas pixels per second, spread over the frames of the stretch.</summary>
    public (float X, float Y)? Look { get; set; }

    internal long firedFrame = -1;
}
