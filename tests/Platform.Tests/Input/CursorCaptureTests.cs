/*
 * Drives an engine frame by frame and reads back engine.Input, to pin down when a cursor capture
 * request takes effect and how relative mouse motion reaches the game. The live tests script a
 * ScriptedInput, the recorded one lets a HeadlessHost play a parsed recording. In both, a change
 * shows only after the next RunFrame or Step, because that is when the source is polled, so each
 * check follows a frame. The last test needs no engine and checks how the parser refuses bad look
 * entries.
 */
using System.Numerics;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Input;

/// <summary>The game's cursor capture request and the mouse read as relative motion, live and recorded.</summary>
public sealed class CursorCaptureTests
{
    [Fact]
    public void Capture_is_asked_for_released_and_taken_again_and_the_device_has_the_last_word()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        var device = new ScriptedInput();
        engine.InputSource = device;
        var input = engine.Input;

        engine.RunFrame(0.02);
        Assert.False(input.CursorCaptured);
        // A source without a cursor of its own grants the request from the next poll on.
        input.CaptureCursor = true;
        // Still false: setting the request does not change the state by itself, the frame that
        // follows does.
        Assert.False(input.CursorCaptured);
        engine.RunFrame(0.02);
        Assert.True(input.CursorCaptured);
        input.CaptureCursor = false;
        engine.RunFrame(0.02);
        Assert.False(input.CursorCaptured);
        input.CaptureCursor = true;
        engine.RunFrame(0.02);
        Assert.True(input.CursorCaptured);

        // A device that cannot capture (no focus) says so, whatever was asked.
        device.CursorCaptured = false;
        // The request from the last step is still true here, so a false reading can only come from
        // the device.
        engine.RunFrame(0.02);
        Assert.False(input.CursorCaptured);
    }

    [Fact]
    public void Relative_motion_lasts_one_frame_and_goes_on_past_the_canvas()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        var device = new ScriptedInput();
        engine.InputSource = device;
        float swept = 0f;
        for (int i = 0; i < 100; i++)
        {
            device.Look(40, -2);
            engine.RunFrame(0.02);
            swept += engine.Input.PointerDelta.X;
        }
        // 100 frames of 40 px make 4000. Whole numbers of this size add up exactly in a float, so
        // no tolerance is needed.
        Assert.Equal(4000f, swept);
        Assert.Equal(new Vector2(40, -2), engine.Input.PointerDelta);
        // No Look call comes before this frame, so motion carried over from the last one would
        // show up here.
        engine.RunFrame(0.02);
        Assert.Equal(Vector2.Zero, engine.Input.PointerDelta);
    }

    [Fact]
    public void A_look_segment_spreads_its_speed_over_its_frames_and_a_recorded_run_replays_its_motion()
    {
        // The look values are speeds in pixels per second: 600 / 60 frames gives 10 px a frame,
        // and one second of that gives 600 in all.
        var recording = InputRecording.Parse("""
            { "segments": [ { "from": 0.5, "to": 1.5, "look": { "x": 600, "y": -60 } } ] }
            """, "look.json");
        using var folder = new TempAssets();
        string saved = folder.PathOf("run.json");
        var heard = new List<Vector2>();
        using (var engine = TestEngines.WithRecorders())
        {
            engine.Scenes.CreateEmptyScene();
            using var host = new HeadlessHost(engine, 60, recording, record: true);
            for (int frame = 0; frame < 120; frame++)
            {
                host.Step();
                heard.Add(engine.Input.PointerDelta);
            }
            // Saved inside the block, while the host that owns the recording is still alive.
            // Recording is only non-null because of record: true.
            host.Recording!.Save(saved);
        }
        // Frames 30 to 89 (ending at 0.5 s to 1.48 s) get 10 px right and 1 px up each; the others none.
        Assert.Equal(Enumerable.Range(30, 60), Enumerable.Range(1, 120).Where(n => heard[n - 1] != Vector2.Zero));
        // Two decimals of tolerance, since the sum of 60 float shares may be off by rounding.
        Assert.Equal(600f, heard.Sum(d => d.X), 2);
        Assert.Equal(-60f, heard.Sum(d => d.Y), 2);

        var replayed = new List<Vector2>();
        using (var engine = TestEngines.WithRecorders())
        {
            engine.Scenes.CreateEmptyScene();
            using var host = new HeadlessHost(engine, 60, InputRecording.Load(saved));
            for (int frame = 0; frame < 120; frame++)
            {
                host.Step();
                replayed.Add(engine.Input.PointerDelta);
            }
        }
        // Compared without tolerance: the file must bring back the very floats the first run read,
        // frame for frame.
        Assert.Equal(heard, replayed);
    }

    /// <summary>
    /// The two recording forms take different shapes: a segment's look is an object with x and y
    /// over a from/to stretch, a frame's look is an [x, y] array. Each case breaks one of these
    /// rules, and only a part of the message is compared.
    /// </summary>
    [Theory]
    [InlineData("""{ "segments": [ { "at": 1, "look": { "x": 1, "y": 0 } } ] }""", "'axes', 'hold' and 'look' need 'from' and 'to'")]
    [InlineData("""{ "segments": [ { "from": 0, "to": 1, "look": [1, 0] } ] }""", "'look' must be")]
    [InlineData("""{ "frames": [ { "dt": 0.02, "look": { "x": 1 } } ] }""", "'look' must be [x, y]")]
    public void A_malformed_look_is_refused_with_its_place(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => InputRecording.Parse(json, "bad.json"));
        Assert.Contains(message, e.Message);
    }
}
