namespace BayRush.Platform.Input;

/// <summary>
/// What the game reads of input in a frame: keys and buttons going down, held and going up, the named
/// axes "Horizontal" and "Vertical" (smoothed keys, gamepad sticks, or a recording's values), and the
/// primary pointer on the 1280×720 reference canvas.
/// </summary>
/// <remarks>
/// Polled once at the start of a frame: a key that went down this frame reads as down in every fixed
/// step of the frame. Inside fixed steps a press (or release) is latched until a frame runs its steps:
/// above the step rate some frames run none, and a press made in one of them would otherwise never
/// reach fixed-step code. Reads allocate nothing.
/// </remarks>
public sealed class InputState
{
    private bool[] held = new bool[(int)Key.Count];
    private bool[] wasHeld = new bool[(int)Key.Count];
    private readonly bool[] downForSteps = new bool[(int)Key.Count];
    private readonly bool[] upForSteps = new bool[(int)Key.Count];
    private bool inFixedSteps;
    // Set when a key changed since the latch was last cleared, so most frames skip clearing it.
    private bool latched;
    // Whether a key other than None went down this frame, and since the latch was last cleared.
    private bool anyDown;
    private bool anyDownForSteps;
    private readonly List<AxisDefinition> axes = new();
    private readonly Dictionary<string, AxisDefinition> axesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> rawOverrides = new(StringComparer.Ordinal);

    public InputState()
    {
        // The D-pad is Joystick10 (up) to Joystick13 (left), clockwise.
        AddAxis(new AxisDefinition("Horizontal", Key.KeyD, Key.KeyA, Key.ArrowRight, Key.ArrowLeft)
        {
            PadPositive = Key.Joystick11,
            PadNegative = Key.Joystick13,
        });
        AddAxis(new AxisDefinition("Vertical", Key.KeyW, Key.KeyS, Key.ArrowUp, Key.ArrowDown)
        {
            PadPositive = Key.Joystick10,
            PadNegative = Key.Joystick12,
        });
    }

    public void AddAxis(AxisDefinition axis)
    {
        axes.Add(axis);
        axesByName[axis.Name] = axis;
    }

    /// <summary>The definition behind a named axis, to tune its rates; null for an unknown name.</summary>
    public AxisDefinition? FindAxis(string name) => axesByName.TryGetValue(name, out var axis) ? axis : null;

    private readonly System.Numerics.Vector2[] touches = new System.Numerics.Vector2[InputFrame.MaxTouches];

    /// <summary>Fingers on the screen this frame (0 with a mouse or in recordings, which carry the primary pointer).</summary>
    public int TouchCount { get; private set; }

    /// <summary>A finger's position on the 1280×720 reference canvas.</summary>
    public System.Numerics.Vector2 GetTouch(int index) => (uint)index < (uint)TouchCount ? touches[index] : default;

    /// <summary>Whether a finger has touched the screen since the engine started (the on-screen pads show from then on).</summary>
    public bool TouchSeen { get; private set; }

    public float PointerX { get; private set; }
    public float PointerY { get; private set; }

    /// <summary>
    /// The mouse's motion this frame on the reference canvas, read relative, so it goes on past the
    /// window's edge; 0 from sources that only know positions.
    /// </summary>
    public System.Numerics.Vector2 PointerDelta { get; private set; }

    /// <summary>
    /// The game's request to capture the cursor: hidden and held by the window, the mouse read as
    /// <see cref="PointerDelta"/> only. The device takes it up when it next polls.
    /// </summary>
    public bool CaptureCursor { get; set; }

    /// <summary>Whether the cursor is captured this frame (as the device reports it; a source without a cursor follows the request).</summary>
    public bool CursorCaptured { get; private set; }

    /// <summary>Called by the engine after the source filled <paramref name="frame"/>.</summary>
    internal void BeginFrame(InputFrame frame, float unscaledDelta)
    {
        (held, wasHeld) = (wasHeld, held);
        Array.Copy(frame.held, held, held.Length);
        inFixedSteps = false;
        anyDown = false;
        // Most frames no key changes: one wide compare says so without the walk.
        if (!held.AsSpan().SequenceEqual(wasHeld))
        {
            for (int i = 0; i < held.Length; i++)
            {
                if (held[i] != wasHeld[i])
                {
                    latched = true;
                    if (held[i])
                    {
                        downForSteps[i] = true;
                        if (i > 0)
                            anyDown = anyDownForSteps = true;
                    }
                    else
                    {
                        upForSteps[i] = true;
                    }
                }
            }
        }
        if (frame.HasPointer)
        {
            PointerX = frame.PointerX;
            PointerY = frame.PointerY;
        }
        PointerDelta = new System.Numerics.Vector2(frame.PointerDeltaX, frame.PointerDeltaY);
        CursorCaptured = frame.CursorCaptured ?? CaptureCursor;
        TouchCount = frame.TouchCount;
        if (TouchCount > 0)
            TouchSeen = true;
        Array.Copy(frame.touches, touches, frame.TouchCount);
        overrides.Clear();
        foreach (var pair in frame.axisOverrides)
            overrides[pair.Key] = pair.Value;
        rawOverrides.Clear();
        foreach (var pair in frame.rawOverrides)
            rawOverrides[pair.Key] = pair.Value;
        foreach (var axis in axes)
            Smooth(axis, frame, unscaledDelta);
    }

    /// <summary>Called by the engine as the frame's fixed steps begin: key reads now answer from the latch.</summary>
    internal void EnterFixedSteps() => inFixedSteps = true;

    /// <summary>
    /// Called by the engine after the frame's fixed steps. The latch is spent once steps have run, and
    /// dropped while time stands still (paused, or held under an ad): a press made then was never meant for them.
    /// </summary>
    internal void LeaveFixedSteps(bool stepsRan, bool timeStood)
    {
        inFixedSteps = false;
        if (!latched || (!stepsRan && !timeStood))
            return;
        latched = false;
        anyDownForSteps = false;
        Array.Clear(downForSteps);
        Array.Clear(upForSteps);
    }

    private void Smooth(AxisDefinition axis, InputFrame frame, float dt)
    {
        float target = 0f;
        if (held[(int)axis.Positive] || held[(int)axis.AltPositive] || Held(axis.PadPositive)) target += 1f;
        if (held[(int)axis.Negative] || held[(int)axis.AltNegative] || Held(axis.PadNegative)) target -= 1f;
        axis.raw = target;
        if (target == 0f && frame.rawAxes.TryGetValue(axis.Name, out var stick) && MathF.Abs(stick) > axis.DeadZone)
        {
            // A stick gives its own analogue value; smoothing it would only add lag. Past the dead
            // zone it starts again from 0, so a light push is a light push and not a jump.
            float shaped = MathF.Sign(stick) * Math.Clamp((MathF.Abs(stick) - axis.DeadZone) / (1f - axis.DeadZone), 0f, 1f);
            axis.raw = shaped;
            axis.value = shaped;
            return;
        }
        if (target != 0f)
        {
            if (MathF.Sign(axis.value) == -MathF.Sign(target))
                axis.value = 0f;
            axis.value = Math.Clamp(axis.value + (target * axis.Sensitivity * dt), -1f, 1f);
        }
        else
        {
            float fall = axis.Gravity * dt;
            axis.value = MathF.Abs(axis.value) <= fall ? 0f : axis.value - (MathF.Sign(axis.value) * fall);
        }
    }

    private bool Held(Key key) => key != Key.None && held[(int)key];

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => inFixedSteps ? downForSteps[(int)key] : held[(int)key] && !wasHeld[(int)key];

    public bool GetKeyUp(Key key) => inFixedSteps ? upForSteps[(int)key] : !held[(int)key] && wasHeld[(int)key];

    public bool GetMouseButton(int button) => button is >= 0 and <= 2 && held[(int)Key.Mouse0 + button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && GetKeyDown(Key.Mouse0 + button);

    public bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && GetKeyUp(Key.Mouse0 + button);

    /// <summary>A named axis in [-1, 1]; an unknown name reads 0.</summary>
    public float GetAxis(string name)
    {
        if (overrides.TryGetValue(name, out var v))
            return v;
        return axesByName.TryGetValue(name, out var axis) ? axis.value : 0f;
    }

    /// <summary>A named axis without smoothing: -1, 0 or 1 from keys, or the stick's value.</summary>
    public float GetAxisRaw(string name)
    {
        if (rawOverrides.TryGetValue(name, out var raw))
            return raw;
        if (overrides.TryGetValue(name, out var v))
            return v;
        return axesByName.TryGetValue(name, out var axis) ? axis.raw : 0f;
    }

    /// <summary>Whether any key or button (not <see cref="Key.None"/>) went down, as <see cref="GetKeyDown"/> reads them.</summary>
    public bool AnyKeyDown => inFixedSteps ? anyDownForSteps : anyDown;

    /// <summary>Axis names the game can read, for recorders.</summary>
    public IReadOnlyList<AxisDefinition> Axes => axes;

    internal IReadOnlyDictionary<string, float> Overrides => overrides;
}
