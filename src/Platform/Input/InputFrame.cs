namespace BayRush.Platform.Input;

/// <summary>
/// The raw input of one frame as a source delivers it: keys held, axis values that replace the
/// computed ones, and the primary pointer on the 1280×720 reference canvas. Reused every frame.
/// </summary>
public sealed class InputFrame
{
    internal readonly bool[] held = new bool[(int)Key.Count];
    internal readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> rawAxes = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> rawOverrides = new(StringComparer.Ordinal);

    /// <summary>Most touch points a frame carries; more fingers than this are ignored.</summary>
    public const int MaxTouches = 10;

    internal readonly System.Numerics.Vector2[] touches = new System.Numerics.Vector2[MaxTouches];

    /// <summary>Fingers on the screen this frame, on the reference canvas (the primary pointer is separate).</summary>
    public int TouchCount { get; private set; }

    public float PointerX { get; set; }
    public float PointerY { get; set; }
    public bool HasPointer { get; set; }

    /// <summary>Mouse motion this frame on the reference canvas, read relative: it has no edge to stop at.</summary>
    public float PointerDeltaX { get; private set; }
    public float PointerDeltaY { get; private set; }

    /// <summary>
    /// Whether the device holds the cursor captured this frame; null for a source without a cursor of
    /// its own (a recording, a headless run), where the game's request is taken as granted.
    /// </summary>
    public bool? CursorCaptured { get; set; }

    public void Clear()
    {
        Array.Clear(held);
        axisOverrides.Clear();
        rawAxes.Clear();
        rawOverrides.Clear();
        HasPointer = false;
        PointerDeltaX = 0f;
        PointerDeltaY = 0f;
        CursorCaptured = null;
        TouchCount = 0;
    }

    /// <summary>Adds relative mouse motion to the frame's (a device and a recording's look may both add).</summary>
    public void AddPointerDelta(float dx, float dy)
    {
        PointerDeltaX += dx;
        PointerDeltaY += dy;
    }

    public void AddTouch(float x, float y)
    {
        if (TouchCount < MaxTouches)
            touches[TouchCount++] = new System.Numerics.Vector2(x, y);
    }

    public void SetHeld(Key key, bool value = true) => held[(int)key] = value;

    public bool IsHeld(Key key) => held[(int)key];

    /// <summary>The value the game reads for this axis this frame, past any smoothing (recordings).</summary>
    public void SetAxis(string axis, float value) => axisOverrides[axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>The unsmoothed value the game reads for this axis, when it differs from <see cref="SetAxis"/>'s (recorded runs).</summary>
    public void SetAxisRaw(string axis, float value) => rawOverrides[axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>A device's raw stick value for this axis, smoothed like the keys are not (gamepads).</summary>
    public void SetRawAxis(string axis, float value) => rawAxes[axis] = Math.Clamp(value, -1f, 1f);

    public void SetPointer(float x, float y)
    {
        PointerX = x;
        PointerY = y;
        HasPointer = true;
    }
}
