
namespace BayRush.Platform.Input;

/// <summary>Input set from code, for tests: hold and release keys, press one for a frame, set axes, click.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private (float X, float Y)? pointer;
    private (float X, float Y)? touch;
    private float lookX, lookY;

    public void Hold(Key key) => held.Add(key);
    public void Release(Key key) => held.Remove(key);

    /// <summary>Holds the key for the next frame only.</summary>
    public void Press(Key key) => pressed.Add(key);

    /// <summary>Sets the value the game reads for an axis, until cleared.</summary>
    public void SetAxis(string axis, float value) => axes[axis] = value;
    public void ClearAxis(string axis) => axes.Remove(axis);

    /// <summary>Presses and releases the primary pointer at a point of the 1280×720 reference canvas.</summary>
    public void Click(float x, float y)
    {
        pointer = (x, y);
        pressed.Add(Key.Mouse0);
    }

    public void MovePointer(float x, float y) => pointer = (x, y);

    /// <summary>A finger on the screen at a point of the reference canvas, for the next frame only.</summary>
    public void Touch(float x, float y) => touch = (x, y);

    /// <summary>Moves the mouse by this much, read relative, in the next frame.</summary>
    public void Look(float dx, float dy)
    {
        lookX += dx;
        lookY += dy;
    }

    /// <summary>What the device reports of the cursor; null leaves it to the game's request.</summary>
    public bool? CursorCaptured { get; set; }

    public void Poll(InputFrame frame, long frameIndex, double unscaledTime)
    {
        foreach (var k in held)
            frame.SetHeld(k);
        foreach (var k in pressed)
            frame.SetHeld(k);
        pressed.Clear();
        foreach (var (name, value) in axes)
            frame.SetAxis(name, value);
        if (pointer is { } p)
            frame.SetPointer(p.X, p.Y);
        if (touch is { } t)
        {
            frame.AddTouch(t.X, t.Y);
            touch = null;
        }
        frame.AddPointerDelta(lookX, lookY);
        lookX = lookY = 0f;
        frame.CursorCaptured = CursorCaptured;
    }
}
