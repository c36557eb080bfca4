using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Platform.Ui;

/// <summary>
/// The touch-capable input reader: "Horizontal" and "Vertical" as <see cref="InputState"/> gives them,
/// except while the scene's on-screen <see cref="TouchButton"/>s are used: then steer left / right and
/// accelerate / brake drive the axes, smoothed like keys. Other axes read as in <see cref="InputState"/>.
/// </summary>
/// <remarks>Worked out once per frame by the UI stage, before the fixed steps: the same in fixed steps and updates.</remarks>
public sealed class TouchInput
{
    private readonly EngineCore engine;
    private readonly Func<bool> showAlways;
    private readonly bool[] held = new bool[4];
    private float horizontal, vertical, rawHorizontal, rawVertical;

    internal TouchInput(EngineCore engine, Func<bool> showAlways)
    {
        this.engine = engine;
        this.showAlways = showAlways;
    }

    /// <summary>
    /// Whether the on-screen pads should show: once a finger has touched the screen, or always when the
    /// settings ask. A mouse is not a touch: at a desk the keyboard drives.
    /// </summary>
    public bool ControlsWanted => showAlways() || engine.Input.TouchSeen;

    /// <summary>Whether an on-screen control is held this frame.</summary>
    public bool IsHeld(TouchControl control)
    {
        Refresh();
        return held[(int)control];
    }

    /// <summary>A named axis in [-1, 1]; the on-screen controls win while they move it.</summary>
    public float GetAxis(string name)
    {
        Refresh();
        if (name == "Horizontal" && (rawHorizontal != 0f || horizontal != 0f))
            return horizontal;
        if (name == "Vertical" && (rawVertical != 0f || vertical != 0f))
            return vertical;
        return engine.Input.GetAxis(name);
    }

    /// <summary>A named axis without smoothing: -1, 0 or 1 from the on-screen controls while held.</summary>
    public float GetAxisRaw(string name)
    {
        Refresh();
        if (name == "Horizontal" && rawHorizontal != 0f)
            return rawHorizontal;
        if (name == "Vertical" && rawVertical != 0f)
            return rawVertical;
        return engine.Input.GetAxisRaw(name);
    }

    // Read outside a frame (tests), the pass runs here; in a frame the UI stage has run already.
    private void Refresh() => engine.Ui.Dispatch();

    internal void Clear() => Array.Clear(held);

    internal void Hold(TouchControl control) => held[(int)control] = true;

    /// <summary>Moves the axes towards what the held controls ask, at the keyboard axes' rates.</summary>
    internal void Smooth(float dt)
    {
        rawHorizontal = (held[(int)TouchControl.SteerRight] ? 1f : 0f) - (held[(int)TouchControl.SteerLeft] ? 1f : 0f);
        rawVertical = (held[(int)TouchControl.Accelerate] ? 1f : 0f) - (held[(int)TouchControl.Brake] ? 1f : 0f);
        horizontal = Step(horizontal, rawHorizontal, AxisNamed("Horizontal"), dt);
        vertical = Step(vertical, rawVertical, AxisNamed("Vertical"), dt);
    }

    private AxisDefinition? AxisNamed(string name)
    {
        var axes = engine.Input.Axes;
        for (int i = 0; i < axes.Count; i++)
            if (axes[i].Name == name)
                return axes[i];
        return null;
    }

    private static float Step(float value, float target, AxisDefinition? axis, float dt)
    {
        float sensitivity = axis?.Sensitivity ?? 3f, gravity = axis?.Gravity ?? 3f;
        if (target != 0f)
        {
            if (MathF.Sign(value) == -MathF.Sign(target))
                value = 0f;
            return Math.Clamp(value + (target * sensitivity * dt), -1f, 1f);
        }
        float fall = gravity * dt;
        return MathF.Abs(value) <= fall ? 0f : value - (MathF.Sign(value) * fall);
    }
}
