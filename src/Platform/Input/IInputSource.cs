namespace BayRush.Platform.Input;

/// <summary>Fills the frame's raw input at the start of each frame: a device reader or a recording.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (cleared by the caller) for frame number <paramref name="frameIndex"/> at <paramref name="unscaledTime"/>.</summary>
    void Poll(InputFrame frame, long frameIndex, double unscaledTime);

    /// <summary>The length a replayed frame had when it was recorded; null for live input, which runs on the host's clock.</summary>
    double? DeltaOf(long frameIndex) => null;
}
