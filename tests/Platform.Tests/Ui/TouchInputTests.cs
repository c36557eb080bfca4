/*
 * Checks how on-screen pads turn a held pointer into axis values, using an engine fed with
 * scripted input. The constructor loads the pads and runs a first frame; each test then sets
 * pointer and keys, steps 0.1 s frames and compares engine.TouchInput, which takes in the pads,
 * with engine.Input, which does not. Input set by a test shows in the readings only after a frame.
 */
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Ui;

public sealed class TouchInputTests : IDisposable
{
    // Gas and brake pads side by side; a steer pad under a group that takes no pointer.
    private const string Scene = """
        { "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Brake", "components": [ { "type": "TouchButton", "control": "Brake",
                "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [100, 100], "offsetMax": [200, 200] } ] },
            { "name": "Gas", "components": [ { "type": "TouchButton", "control": "Accelerate",
                "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [200, 100], "offsetMax": [300, 200] } ] },
            { "name": "Off", "components": [ { "type": "Group", "interactable": false } ], "children": [
              { "name": "Right", "components": [ { "type": "TouchButton", "control": "SteerRight",
                  "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [400, 100], "offsetMax": [500, 200] } ] } ] }
          ] } ] }
        """;

    private readonly Engine engine = TestEngines.WithRecorders();
    private readonly ScriptedInput input = new();

    public TouchInputTests()
    {
        engine.InputSource = input;
        engine.Scenes.LoadSceneFromText(Scene);
        engine.RunFrame(0.1);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The step length matters to the expected values: at 0.1 s a frame the smoothed axis moves by
    /// 0.3.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            engine.RunFrame(0.1);
    }

    [Fact]
    public void HoldingAPad_DrivesTheSecondReadersAxis_SmoothedAndBackToZero_WhileTheFirstReaderStaysStill()
    {
        input.MovePointer(250, 150);
        input.Hold(Key.Mouse0);
        Frames(1);
        Assert.True(engine.TouchInput.IsHeld(TouchControl.Accelerate));
        Assert.Equal(0.3f, engine.TouchInput.GetAxis("Vertical"), 3);
        Assert.Equal(1f, engine.TouchInput.GetAxisRaw("Vertical"));
        Assert.Equal(0f, engine.Input.GetAxis("Vertical"));
        // Six frames at 0.3 would add up to 1.8, so this also checks that the axis stops at 1.
        Frames(5);
        Assert.Equal(1f, engine.TouchInput.GetAxis("Vertical"));

        // Sliding onto the brake switches at once: through zero, then down.
        input.MovePointer(150, 150);
        Frames(1);
        Assert.False(engine.TouchInput.IsHeld(TouchControl.Accelerate));
        // Easing down from 1 would still read 0.7 here; dropping to zero first and then moving one
        // step gives -0.3.
        Assert.Equal(-0.3f, engine.TouchInput.GetAxis("Vertical"), 3);

        input.Release(Key.Mouse0);
        Frames(2);
        Assert.Equal(0f, engine.TouchInput.GetAxis("Vertical"));
    }

    [Fact]
    public void WithoutTouches_TheKeyboardAxisReadsThrough_AndAPadUnderANonInteractableGroupDoesNothing()
    {
        input.Hold(Key.KeyD);
        // The pointer is held inside the Right pad's rect, so only the group above it keeps it
        // from steering.
        input.MovePointer(450, 150);
        input.Hold(Key.Mouse0);
        Frames(1);

        Assert.False(engine.TouchInput.IsHeld(TouchControl.SteerRight));
        Assert.Equal(engine.Input.GetAxis("Horizontal"), engine.TouchInput.GetAxis("Horizontal"));
        // Rules out two axes that agree merely because both read zero.
        Assert.True(engine.TouchInput.GetAxis("Horizontal") > 0f);
    }
}
