/*
 * Checks how key presses and axes read from per-frame and fixed-step code when the frame rate and
 * the step rate differ. Each test hands its own input source to an engine and steps it through a
 * HeadlessHost, whose frame rate sets how many 0.02 s steps fall in a frame. A first frame is
 * often run before any input, as it does not have the usual number of steps. KeyWatcher does the
 * counting for the key tests; the axis tests read engine.Input directly.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void KeyThatWentDownThisFrame_ReadsAsDownInEveryFixedStepOfTheFrame_AndOnlyThatFrame()
    {
        var input = new ScriptedInput();
        using var engine = TestEngines.Create(input: input);
        engine.Scenes.CreateEmptyScene();
        var watcher = SceneObject.Create(engine, "Watcher").AddComponent<KeyWatcher>();
        using var host = new HeadlessHost(engine, 10); // five fixed steps a frame after the first
        host.RunFrames(1);

        input.Press(Key.Space);
        host.Step();
        // One frame call and five steps: 0.1 s of frame time holds five steps of 0.02 s, and the
        // key reads as down in each.
        Assert.Equal((1, 5), (watcher.downInFrameCalls, watcher.downInFixedSteps));
        Assert.True(engine.Input.GetKeyDown(Key.Space));

        // Press lasts a single frame, so this one sees the key released and neither count may
        // grow.
        host.Step();
        Assert.Equal((1, 5), (watcher.downInFrameCalls, watcher.downInFixedSteps));
        Assert.Equal((1, 5), (watcher.anyDownInFrameCalls, watcher.anyDownInFixedSteps));
        Assert.True(engine.Input.GetKeyUp(Key.Space));
        Assert.False(engine.Input.GetKey(Key.Space));
    }

    [Fact]
    public void Above_the_step_rate_every_press_reaches_fixed_step_code_once_and_a_press_while_time_stands_still_is_dropped()
    {
        var input = new ScriptedInput();
        using var engine = TestEngines.Create(input: input);
        engine.Scenes.CreateEmptyScene();
        var watcher = SceneObject.Create(engine, "Watcher").AddComponent<KeyWatcher>();
        using var host = new HeadlessHost(engine, 60); // 50 steps a second: one frame in six runs none
        host.RunFrames(1);

        int stepless = 0;
        // Five and six share no factor, so the presses move through every position of the
        // six-frame pattern: about 60 / 6 = 10 of them land in a frame without a step. The check
        // below asks for 5, which leaves room for rounding.
        for (int press = 0; press < 60; press++)
        {
            // Taps of one frame each, five frames apart, so one in six lands in a frame without a step.
            input.Press(Key.Space);
            host.Step();
            if (engine.Time.FixedStepsThisFrame == 0)
                stepless++;
            // These frames release the key and give a press from a stepless frame a later step to
            // be read in, before the next press comes.
            host.RunFrames(4);
        }
        host.RunFrames(3);
        Assert.True(stepless >= 5, $"only {stepless} presses fell in frames without a step");
        // Equal counts show both halves of the rule: a press in a stepless frame waits for the
        // next step, and no press is counted twice.
        Assert.Equal((60, 60), (watcher.downInFrameCalls, watcher.downInFixedSteps));
        Assert.Equal((60, 60), (watcher.anyDownInFrameCalls, watcher.anyDownInFixedSteps));

        // Paused: the press is seen by per-frame code, and not handed to the steps when time resumes.
        engine.Time.TimeScale = 0f;
        input.Press(Key.Space);
        host.RunFrames(3);
        engine.Time.TimeScale = 1f;
        // Five frames at 60 a second hold about four steps, enough to reveal a press kept over
        // from the pause.
        host.RunFrames(5);
        Assert.Equal((61, 60), (watcher.downInFrameCalls, watcher.downInFixedSteps));
        Assert.Equal((61, 60), (watcher.anyDownInFrameCalls, watcher.anyDownInFixedSteps));
    }

    [Fact]
    public void AxisFromKeys_RisesAtItsSensitivity_FallsBack_AndSnapsThroughZeroWhenReversed()
    {
        var input = new ScriptedInput();
        using var engine = TestEngines.Create(input: input);
        using var host = new HeadlessHost(engine, 10);
        host.RunFrames(1);

        input.Hold(Key.KeyW);
        host.Step();
        Assert.Equal(0.3f, engine.Input.GetAxis("Vertical"), 4); // 3 per second for 0.1 s
        Assert.Equal(1f, engine.Input.GetAxisRaw("Vertical"));
        // 0.3 plus five more frames of 0.3 would be 1.8; the axis stops at 1.
        host.RunFrames(5);
        Assert.Equal(1f, engine.Input.GetAxis("Vertical"));

        input.Release(Key.KeyW);
        host.Step();
        Assert.Equal(0.7f, engine.Input.GetAxis("Vertical"), 4);
        Assert.Equal(0f, engine.Input.GetAxisRaw("Vertical"));

        input.Hold(Key.ArrowDown);
        host.Step();
        // Reversing drops the remaining 0.7 to zero before the ramp starts, hence -0.3. Without
        // the snap it would read 0.7 - 0.3 = 0.4.
        Assert.Equal(-0.3f, engine.Input.GetAxis("Vertical"), 4);

        // A value set from outside (a recording) is what the game reads, past any smoothing.
        input.SetAxis("Vertical", 0.25f);
        // ArrowDown is still held, so 0.25 also shows that a set value wins over the keys.
        host.Step();
        Assert.Equal(0.25f, engine.Input.GetAxis("Vertical"));
        Assert.Equal(0f, engine.Input.GetAxis("NoSuchAxis"));
    }
}

/// <summary>
/// Covers one axis fed from two sides: an analog stick value, and a d-pad button that ramps like a
/// key.
/// </summary>
public sealed class GamepadAxisTests
{
    private sealed class Pad : IInputSource
    {
        public float StickX;
        public bool DpadRight;

        /// <summary>
        /// Reports the full state on each poll. A button left out counts as up for that frame, so
        /// setting DpadRight to false is its release.
        /// </summary>
        public void Poll(InputFrame frame, long frameIndex, double unscaledTime)
        {
            frame.SetRawAxis("Horizontal", StickX);
            if (DpadRight)
                frame.SetHeld(Key.Joystick11);
        }
    }

    [Fact]
    public void Stick_IsAnalogPastASmallDeadZone_AndTheDpadRampsLikeAKeyAtTheRatesSet()
    {
        var pad = new Pad();
        using var engine = TestEngines.Create(input: pad);
        using var host = new HeadlessHost(engine, 10);
        var axis = engine.Input.FindAxis("Horizontal")!;

        // (stick, value read): nothing inside the dead zone, then from 0 up to the full value.
        foreach (var (stick, read) in new[] { (0.08f, 0f), (0.1f, 0f), (0.55f, 0.5f), (-1f, -1f) })
        {
            pad.StickX = stick;
            host.Step();
            Assert.Equal(read, engine.Input.GetAxis("Horizontal"), 4);
        }

        // The last stick value was -1. It is centred and given time to settle before the rates
        // change, so the d-pad ramp starts from 0.
        pad.StickX = 0f;
        host.RunFrames(5);
        axis.Sensitivity = 1f;
        axis.Gravity = 4f;
        pad.DpadRight = true;
        host.RunFrames(3);
        // Three frames of 0.1 s at the new sensitivity of 1 per second.
        Assert.Equal(0.3f, engine.Input.GetAxis("Horizontal"), 4);
        pad.DpadRight = false;
        // Gravity 4 takes off up to 0.4 in this frame, more than the 0.3 left; the value stops at
        // 0 and does not go to -0.1.
        host.Step();
        Assert.Equal(0f, engine.Input.GetAxis("Horizontal"), 4);
    }
}
