using System.Numerics;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using Raylib_cs;

namespace BayRush.Platform.Desktop;

/// <summary>
/// Reads the keyboard, mouse, touch screen and first gamepad into the frame's input. The pointer is
/// given in reference units; a touch counts as the primary pointer held. When the game asks for the
/// cursor to be captured (and the window has the focus), raylib hides it and keeps it in the window:
/// the mouse is then read as motion only, which has no edge to stop at.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keys = BuildKeyTable();
    private static readonly (Key Key, GamepadButton Button)[] padButtons =
    [
        (Key.Joystick0, GamepadButton.RightFaceDown),
        (Key.Joystick1, GamepadButton.RightFaceRight),
        (Key.Joystick2, GamepadButton.RightFaceLeft),
        (Key.Joystick3, GamepadButton.RightFaceUp),
        (Key.Joystick4, GamepadButton.LeftTrigger1),
        (Key.Joystick5, GamepadButton.RightTrigger1),
        (Key.Joystick6, GamepadButton.MiddleLeft),
        (Key.Joystick7, GamepadButton.MiddleRight),
        (Key.Joystick8, GamepadButton.LeftThumb),
        (Key.Joystick9, GamepadButton.RightThumb),
        (Key.Joystick10, GamepadButton.LeftFaceUp),
        (Key.Joystick11, GamepadButton.LeftFaceRight),
        (Key.Joystick12, GamepadButton.LeftFaceDown),
        (Key.Joystick13, GamepadButton.LeftFaceLeft),
    ];

    private readonly Engine engine;
    private readonly Key[] byRaylibKey = new Key[512];
    private int triggersSeenReleased;
    private bool captured;

    public DesktopInput(Engine engine)
    {
        this.engine = engine;
        foreach (var (key, rl) in keys)
            byRaylibKey[(int)rl] = key;
    }

    public void Poll(InputFrame frame, long frameIndex, double unscaledTime)
    {
        foreach (var (key, rl) in keys)
            if (Raylib.IsKeyDown(rl))
                frame.SetHeld(key);
        // A tap shorter than a frame shows only in the queue: it still counts as down for this frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < byRaylibKey.Length && byRaylibKey[k] != Key.None)
                frame.SetHeld(byRaylibKey[k]);
        }

        float scale = engine.Graphics.UiScale;
        bool capture = engine.Input.CaptureCursor && Raylib.IsWindowFocused();
        bool switched = capture != captured;
        if (switched)
        {
            if (capture)
                Raylib.DisableCursor();
            else
                Raylib.EnableCursor();
            captured = capture;
        }
        frame.CursorCaptured = captured;
        // Taking or giving back the cursor moves it (to the centre, or back where it was): no look in that frame.
        if (!switched)
        {
            Vector2 moved = Raylib.GetMouseDelta();
            frame.AddPointerDelta(moved.X / scale, moved.Y / scale);
        }

        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            frame.AddTouch(p.X / scale, p.Y / scale);
        }
        if (touches > 0)
        {
            var touch = Raylib.GetTouchPosition(0);
            frame.SetPointer(touch.X / scale, touch.Y / scale);
            frame.SetHeld(Key.Mouse0);
        }
        else if (captured)
        {
            // A captured cursor has no place of its own; the pointer stays on the centre, where the cross is.
            frame.SetPointer(Raylib.GetScreenWidth() * 0.5f / scale, Raylib.GetScreenHeight() * 0.5f / scale);
            if (Raylib.IsMouseButtonDown(MouseButton.Left)) frame.SetHeld(Key.Mouse0);
        }
        else
        {
            Vector2 mouse = Raylib.GetMousePosition();
            frame.SetPointer(mouse.X / scale, mouse.Y / scale);
            if (Raylib.IsMouseButtonDown(MouseButton.Left)) frame.SetHeld(Key.Mouse0);
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) frame.SetHeld(Key.Mouse1);
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) frame.SetHeld(Key.Mouse2);

        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (key, button) in padButtons)
                if (Raylib.IsGamepadButtonDown(0, button))
                    frame.SetHeld(key);
            frame.SetRawAxis("Horizontal", Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            // Pushing the stick forward reads negative in raylib; our Vertical is positive forward.
            float stick = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            // The triggers are the pedals: right accelerates, left brakes, whichever of stick and
            // pedals is pushed further wins.
            float pedals = Trigger(GamepadAxis.RightTrigger) - Trigger(GamepadAxis.LeftTrigger);
            frame.SetRawAxis("Vertical", MathF.Abs(pedals) > MathF.Abs(stick) ? pedals : stick);
        }
    }

    /// <summary>
    /// How far a trigger is pressed, 0 to 1. Raylib reads -1 released and 1 pressed, but a pad reads 0
    /// until its triggers first report, which would be half throttle: a trigger counts only once it
    /// has been seen released.
    /// </summary>
    private float Trigger(GamepadAxis axis)
    {
        float value = Raylib.GetGamepadAxisMovement(0, axis);
        int bit = axis == GamepadAxis.RightTrigger ? 1 : 2;
        if (value < -0.5f)
            triggersSeenReleased |= bit;
        return (triggersSeenReleased & bit) != 0 ? Math.Clamp((value + 1f) * 0.5f, 0f, 1f) : 0f;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
            table.Add((Key.KeyA + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            table.Add((Key.Numpad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++)
            table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        table.Add((Key.ArrowUp, KeyboardKey.Up));
        table.Add((Key.ArrowDown, KeyboardKey.Down));
        table.Add((Key.ArrowLeft, KeyboardKey.Left));
        table.Add((Key.ArrowRight, KeyboardKey.Right));
        table.Add((Key.Space, KeyboardKey.Space));
        table.Add((Key.Enter, KeyboardKey.Enter));
        table.Add((Key.Enter, KeyboardKey.KpEnter));
        table.Add((Key.Escape, KeyboardKey.Escape));
        table.Add((Key.Backspace, KeyboardKey.Backspace));
        table.Add((Key.Tab, KeyboardKey.Tab));
        table.Add((Key.ShiftLeft, KeyboardKey.LeftShift));
        table.Add((Key.ShiftRight, KeyboardKey.RightShift));
        table.Add((Key.ControlLeft, KeyboardKey.LeftControl));
        table.Add((Key.ControlRight, KeyboardKey.RightControl));
        table.Add((Key.AltLeft, KeyboardKey.LeftAlt));
        table.Add((Key.AltRight, KeyboardKey.RightAlt));
        return table.ToArray();
    }
}
