/*
 * Turns the input the game has just read into one RecordedFrame per Capture call. Playback finds
 * frames by position, so Capture must run once for every frame, in order.
 */
namespace BayRush.Platform.Input;

/// <summary>Records, after each frame, what the game read: the delta, keys held, axis values, the pointer and its relative motion.</summary>
public sealed class InputRecorder
{
    /// <summary>
    /// NaN equals nothing, so the first capture stores the pointer wherever it is.
    /// </summary>
    private float lastX = float.NaN, lastY = float.NaN;

    public InputRecording Recording { get; } = new();

    public void Capture(InputState input, double unscaledDelta)
    {
        var frame = new RecordedFrame { Delta = unscaledDelta };
        for (var key = Key.None + 1; key < Key.Count; key++)
            if (input.GetKey(key))
                frame.Keys.Add(key);
        foreach (var axis in input.Axes)
        {
            float v = input.GetAxis(axis.Name);
            if (v != 0f)
                frame.Axes[axis.Name] = v;
        }
        // Overrides may name axes without a definition, which the loop above misses.
        foreach (var (name, value) in input.Overrides)
            if (value != 0f)
                frame.Axes[name] = value;
        foreach (var axis in input.Axes)
        {
            // Playback falls back to the smoothed value, so raw 1 beside smoothed 0.05 is kept.
            float raw = input.GetAxisRaw(axis.Name);
            if (raw != input.GetAxis(axis.Name))
                frame.RawAxes[axis.Name] = raw;
        }
        if (input.PointerX != lastX || input.PointerY != lastY)
        {
            frame.Pointer = (input.PointerX, input.PointerY);
            lastX = input.PointerX;
            lastY = input.PointerY;
        }
        if (input.PointerDelta != System.Numerics.Vector2.Zero)
            frame.Look = (input.PointerDelta.X, input.PointerDelta.Y);
        Recording.Frames.Add(frame);
    }
}
