/*
 * Checks that input recordings act on the right frames and that a run can be repeated exactly from
 * its input. Some tests play a recording through a HeadlessHost and read engine.Input or a scene
 * dump; others poll a RecordingPlayer directly with a frame index and a time of their choosing,
 * which lets them move back in time. The dump tests share the Track scene and the Drive input, and
 * compare whole dumps as text, so scene, seed and frame count must match between runs. The last
 * test covers the messages for malformed recordings.
 */
using System.Numerics;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Scenes;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Input;

public sealed class RecordingTests
{
    private const string Track = """
        { "objects": [
          { "name": "Car", "components": [ { "type": "Driver" } ] },
          { "name": "Finish", "transform": { "position": [ 0, 0, 50 ] } } ] }
        """;

    /// <summary>
    /// Over by 1.5 s, so the 100 frames of a run at 50 a second (2 s) play all of it. The stretches
    /// overlap on purpose of the format: a held key, an axis and single presses act side by side.
    /// </summary>
    private const string Drive = """
        { "segments": [
            { "from": 0.2, "to": 0.9, "hold": [ "KeyD" ] },
            { "from": 0.5, "to": 1.5, "axes": { "Vertical": 1 } },
            { "at": 0.7, "keys": [ "Space" ] },
            { "at": 1.1, "keys": [ "Space" ], "comment": "second jump" },
            { "at": 1.2, "click": { "x": 640, "y": 360 } } ] }
        """;

    /// <summary>
    /// WithRecorders is needed here because the scene names its component as text, and the engine
    /// must know the assembly that holds Driver.
    /// </summary>
    private static Engine TrackEngine(int seed)
    {
        var engine = TestEngines.WithRecorders(seed: seed);
        engine.Scenes.LoadSceneFromText(Track, "Track");
        return engine;
    }

    /// <summary>
    /// The defaults match the recorded run below: seed 5 and 100 frames. Changing one of them here
    /// alone makes the replay's dump differ.
    /// </summary>
    private static string RunAndDump(InputRecording input, int seed = 5, double fps = 50, long frames = 100)
    {
        using var host = new HeadlessHost(TrackEngine(seed), fps, input);
        host.RunFrames(frames);
        return SceneDumper.WriteToString(host.Engine);
    }

    /// <summary>
    /// What the game could read in one frame, kept so that a whole run can be searched afterwards.
    /// </summary>
    private readonly record struct Read(float Vertical, float Horizontal, bool SpaceDown, bool SpaceUp, bool W, bool ClickDown, bool ClickUp, float X, float Y);

    [Fact]
    public void Segments_HoldAxesAndKeysFromTo_PressKeysForOneFrameAt_AndClick()
    {
        var recording = InputRecording.Parse("""
            { "segments": [
                { "from": 0.5, "to": 1.0, "axes": { "Vertical": 1, "Horizontal": -0.4 } },
                { "at": 0.3, "keys": [ "Space" ] },
                { "at": 0.75, "click": { "x": 640, "y": 360 } },
                { "from": 0.2, "to": 0.4, "hold": [ "KeyW" ] } ] }
            """, "segments.json");
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        using var host = new HeadlessHost(engine, 60, recording);
        // The blank entry at index 0 makes reads[n] the values of frame n.
        var reads = new List<Read> { default }; // frames count from 1
        for (int frame = 1; frame <= 70; frame++)
        {
            host.Step();
            var i = engine.Input;
            reads.Add(new Read(i.GetAxis("Vertical"), i.GetAxis("Horizontal"), i.GetKeyDown(Key.Space), i.GetKeyUp(Key.Space),
                i.GetKey(Key.KeyW), i.GetMouseButtonDown(0), i.GetMouseButtonUp(0), i.PointerX, i.PointerY));
        }

        // Frame n ends at n/60 s: 0.2 s is frame 12, 0.3 s frame 18, 0.5 s frame 30, 0.75 s frame 45, 1 s frame 60.
        Assert.Equal(Enumerable.Range(30, 30), FramesWhere(r => r.Vertical == 1f && r.Horizontal == -0.4f));
        // Frames 12 to 23: frame 24 ends at 0.4 s, where the hold is already over.
        Assert.Equal(Enumerable.Range(12, 12), FramesWhere(r => r.W));
        Assert.Equal([18], FramesWhere(r => r.SpaceDown));
        Assert.Equal([19], FramesWhere(r => r.SpaceUp));
        Assert.Equal([45], FramesWhere(r => r.ClickDown));
        Assert.Equal([46], FramesWhere(r => r.ClickUp));
        Assert.Equal((640f, 360f), (reads[45].X, reads[45].Y));
        Assert.Equal(0f, reads[60].Vertical);

        IEnumerable<int> FramesWhere(Func<Read, bool> test) => Enumerable.Range(1, 70).Where(n => test(reads[n]));
    }

    [Fact]
    public void ASegmentPastItsEnd_ActsAgain_WhenThePlayerIsTakenBackInTime()
    {
        // The player stops looking at stretches that are over; played again from the start, they count.
        var recording = InputRecording.Parse("""
            { "segments": [ { "from": 0.2, "to": 0.4, "hold": [ "KeyW" ] }, { "at": 0.3, "keys": [ "Space" ] } ] }
            """, "again.json");
        var player = new RecordingPlayer(recording, new InputState());
        var frame = new InputFrame();
        // Clears the frame first, so the answer comes from this poll alone and not from keys set
        // by the one before.
        bool HeldAt(long index, double time, Key key)
        {
            frame.Clear();
            player.Poll(frame, index, time);
            return frame.IsHeld(key);
        }

        Assert.True(HeldAt(1, 0.25, Key.KeyW));
        // The press at 0.3 s falls between the polls at 0.25 and 0.31, and fires on the first one
        // to reach its time.
        Assert.True(HeldAt(2, 0.31, Key.Space));
        Assert.False(HeldAt(3, 0.5, Key.KeyW));
        // Index and time both go back, after the poll at 0.5 has left the stretch behind. The key
        // must be held again.
        Assert.True(HeldAt(1, 0.3, Key.KeyW));
        Assert.False(HeldAt(4, 0.5, Key.KeyW));
        // Goes back a second time, now to a moment inside the stretch that was not polled before.
        Assert.True(HeldAt(3, 0.35, Key.KeyW));
    }

    [Fact]
    public void SegmentsOutOfTimeOrder_ActInRecordingOrder_EachOncePerFrame_AlsoWhenPlayedAgain()
    {
        // Listed against the clock: the first starts last. Where two set one axis, the later listed
        // wins whichever started first; the look adds its share once a frame; a press fired on a frame
        // fires again when that frame is played again.
        var recording = InputRecording.Parse("""
            { "segments": [
                { "from": 0.5, "to": 1.0, "axes": { "Horizontal": 0.25 } },
                { "from": 0.25, "to": 0.75, "axes": { "Horizontal": -0.5 } },
                { "at": 0.625, "keys": [ "Space" ] },
                { "from": 0.125, "to": 0.875, "look": { "x": 64, "y": 0 } } ] }
            """, "order.json");
        var player = new RecordingPlayer(recording, new InputState());
        // Horizontal is null when no segment sets the axis, which keeps "not set" apart from a set
        // value of 0.
        var frame = new InputFrame();
        (float? Horizontal, bool Space, float Look) At(long index, double time)
        {
            frame.Clear();
            player.Poll(frame, index, time);
            return (frame.axisOverrides.TryGetValue("Horizontal", out var h) ? h : null, frame.IsHeld(Key.Space), frame.PointerDeltaX);
        }

        // The look's share is its speed times the time since the last poll: 64 * 0.1875 = 12. The
        // time counts from 0 here, not from the segment's start at 0.125.
        Assert.Equal((null, false, 12f), At(1, 0.1875));
        Assert.Equal((-0.5f, false, 12f), At(2, 0.375));
        // Both axis segments are active and the later listed gives -0.5. The look covers 0.25 s,
        // so 64 * 0.25 = 16.
        Assert.Equal((-0.5f, true, 16f), At(3, 0.625));
        // The second segment ended at 0.75, which leaves the first one's 0.25.
        Assert.Equal((0.25f, false, 12f), At(4, 0.8125));
        Assert.Equal((null, false, 0f), At(5, 1.25));
        // Taken back: everything that lies before the clock counts again, the press on its own frame
        // (its time not yet reached). The look's share follows the clock, back as well.
        Assert.Equal((-0.5f, true, -44f), At(3, 0.5625));
        // The time is past 0.625 again, but the press belongs to frame 3 and must not fire on
        // frame 4 too.
        Assert.Equal((-0.5f, false, 8f), At(4, 0.6875));
    }

    [Fact]
    public void SameSceneSeedAndInput_GiveTheSameDump_AndTheSeedMatters()
    {
        string first = RunAndDump(InputRecording.Parse(Drive, "drive.json"));
        string second = RunAndDump(InputRecording.Parse(Drive, "drive.json"));
        // The input is the same, so the difference comes from the random numbers Driver adds to
        // its noise in each fixed step.
        string otherSeed = RunAndDump(InputRecording.Parse(Drive, "drive.json"), seed: 6);

        Assert.Equal(first, second);
        Assert.NotEqual(first, otherSeed);
    }

    [Fact]
    public void RecordedRun_PlayedBackFromItsFile_GivesAByteIdenticalDump_WhateverTheHostsFrameRate()
    {
        using var folder = new TempAssets();
        string original;
        // Seed 5 is also what RunAndDump uses by default. The noise in the dump depends on it, so
        // the two have to stay equal.
        using (var recordingHost = new HeadlessHost(TrackEngine(5), 50, InputRecording.Parse(Drive, "drive.json"), record: true))
        {
            recordingHost.RunFrames(100);
            original = SceneDumper.WriteToString(recordingHost.Engine);
            recordingHost.Recording!.Save(folder.PathOf("run.json"));

            // The run did see the input: it steered, jumped twice and clicked once.
            var driver = recordingHost.Engine.FindObjectOfType<Driver>()!;
            // Guards against an empty success: two runs that ignored the input would give equal
            // dumps as well. Forward input of 1 for a second at speed 4 moves the car about 4
            // units, well past the limit.
            Assert.True(driver.Transform.Position.X > 0.1f && driver.Transform.Position.Z > 1f, driver.Transform.Position.ToString());
            Assert.Equal((2, 1, new Vector2(640, 360)), (driver.jumps, driver.clicks, driver.lastClick));
        }

        // The host is set to 60 frames a second while the run was recorded at 50. The dumps can
        // only agree if the recorded frame times win over the host's rate.
        string replayed = RunAndDump(InputRecording.Load(folder.PathOf("run.json")), fps: 60);

        Assert.Equal(original, replayed);
    }

    /// <summary>
    /// The whole message is compared, file name and zero-based place included, so a change of
    /// wording in the parser shows up here. The number cases differ: 1e300 is a finite double but
    /// out of range, 1e400 is too large for a double and fails as not finite, and "NaN" is a string
    /// and so no number at all.
    /// </summary>
    [Theory]
    [InlineData("""{ "segments": [ { "at": 1, "keys": [ "KeyWW" ] } ] }""", "segments[0]: unknown key name 'KeyWW'")]
    [InlineData("""{ "segments": [ { "keys": [ "Space" ] } ] }""", "segments[0]: 'keys' and 'click' need 'at'")]
    [InlineData("""{ "segments": [ { "from": 2, "to": 1, "hold": [ "KeyW" ] } ] }""", "segments[0]: 'from' is after 'to'")]
    [InlineData("""{ "segments": [ { "at": 1 } ] }""", "segments[0]: a segment needs 'axes', 'hold', 'look', 'keys' or 'click'")]
    [InlineData("""{ "frames": [ { "dt": "fast" } ] }""", "frames[0]: 'dt' must be a number")]
    [InlineData("""{ "segment": [] }""", "unknown key 'segment'")]
    [InlineData("""{ "frames": [ { "dt": 0.02 }, { "dt": -0.02 } ] }""", "frames[1]: 'dt' must be from 0 to 60 seconds")]
    [InlineData("""{ "frames": [ { "dt": 1e300 } ] }""", "frames[0]: 'dt' must be from 0 to 60 seconds")]
    [InlineData("""{ "frames": [ { "dt": 1e400 } ] }""", "frames[0]: 'dt' must be a finite number")]
    [InlineData("""{ "frames": [ { "dt": "NaN" } ] }""", "frames[0]: 'dt' must be a number")]
    [InlineData("""{ "segments": [ { "at": 1e400, "keys": [ "Space" ] } ] }""", "segments[0]: 'at' must be a finite number")]
    public void MalformedRecording_FailsWithOneLineNamingThePlace(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => InputRecording.Parse(json, "rec.json"));
        Assert.Equal("rec.json: " + expected, error.Message);
    }
}
