/*
 * Checks the animator from both ways of setting it up: scene text and states built in code. The
 * tests advance the engine in frames of 0.01 s through Frames, so a frame count divided by 100 is
 * the clip time in seconds, and compare poses and states with values worked out from the keys.
 * GateProbe sits on the animated object and counts the calls that clip events make to it by name.
 */
using System.Numerics;
using BayRush.Platform.Animation;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    // A hinged gate: "Open" swings the leaf 90° and slides the latch over one second, then reports back.
    private const string Gate = """
        { "objects": [
          { "name": "Gate", "components": [
              { "type": "GateProbe" },
              { "type": "Animator", "parameters": ["Open", "Close"], "defaultState": "Shut", "states": [
                  { "name": "Shut", "transitions": [ { "to": "Opening", "conditions": [ { "parameter": "Open" } ] } ] },
                  { "name": "Opening", "clip": { "length": 1,
                      "tracks": [
                        { "target": "Leaf", "property": "LocalEulerAngles", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 90, 0] } ] },
                        { "target": "Leaf/Latch", "property": "LocalPosition", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [2, 0, 0] } ] } ],
                      "events": [ { "time": 1, "function": "Opened" } ] },
                    "transitions": [ { "to": "Closing", "conditions": [ { "parameter": "Close" }, { "parameter": "Open", "value": false } ] } ] },
                  { "name": "Closing", "clip": { "length": 0.5,
                      "tracks": [ { "target": "Leaf", "property": "LocalEulerAngles", "keys": [ { "time": 0, "value": [0, 90, 0] }, { "time": 0.5, "value": [0, 0, 0] } ] } ],
                      "events": [ { "time": 0.5, "function": "Closed" } ] },
                    "transitions": [ { "to": "Shut", "afterClipEnd": true } ] } ] } ],
            "children": [ { "name": "Leaf", "children": [ { "name": "Latch" } ] } ] } ] }
        """;

    /// <summary>
    /// Follows the gate through a full cycle, from Shut through Opening and Closing back to Shut.
    /// In the scene text a condition without a value waits for true, and track targets are paths
    /// below the animator's object, such as "Leaf/Latch".
    /// </summary>
    [Fact]
    public void Parameters_MoveBetweenStates_ClipsPoseChildren_AndEndEventsCallTheObjectsComponent()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.LoadSceneFromText(Gate);
        var gate = engine.FindByName("Gate")!;
        var animator = gate.GetComponent<Animator>()!;
        var probe = gate.GetComponent<GateProbe>()!;
        var leaf = gate.Transform.Find("Leaf")!;
        var latch = gate.Transform.Find("Leaf/Latch")!;
        Frames(engine, 5);
        Assert.Equal("Shut", animator.CurrentStateName);

        animator.SetBool("Open", true);
        Frames(engine, 25); // 0.25 s into the swing: a quarter turn of 90°, half the latch's slide
        Assert.Equal("Opening", animator.CurrentStateName);
        // 0.25 of 90° is 22.5°, and the latch is at 0.25 / 0.5 of 2 units. One frame is worth 0.9°
        // and 0.04 units, far more than the tolerance, so the frame that takes the transition must
        // already count towards the clip.
        Assert.Equal(22.5f, leaf.LocalEulerAngles.Y, 2);
        Assert.Equal(1f, latch.LocalPosition.X, 3);
        Assert.Equal(0, probe.opened);

        Frames(engine, 100); // past the end: the last pose holds and the event ran once
        Assert.Equal(90f, leaf.LocalEulerAngles.Y, 2);
        // The latch's last key is at 0.5 s, so it has to keep its end value while the leaf is
        // still turning.
        Assert.Equal(2f, latch.LocalPosition.X, 3);
        Assert.Equal(1, probe.opened);
        Assert.True(animator.IsClipFinished);

        animator.SetBool("Close", true); // both conditions needed: "Open" still true blocks it
        Frames(engine, 5);
        Assert.Equal("Opening", animator.CurrentStateName);
        animator.SetBool("Open", false);
        // 0.6 s covers the 0.5 s closing clip and the transition after it. "Close" is still true
        // here, but Shut leaves on "Open" alone, so the gate stays at rest.
        Frames(engine, 60);
        // The closing clip ends, reports, and the after-end transition takes the gate back to rest.
        Assert.Equal(1, probe.closed);
        Assert.Equal("Shut", animator.CurrentStateName);
        Assert.Equal(0f, leaf.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void LoopingClip_WrapsAndFiresItsEventEveryPass_AndTimeScaleZeroHoldsIt()
    {
        using var engine = TestEngines.WithRecorders();
        var fan = SceneObject.Create(engine, "Fan");
        var probe = fan.AddComponent<GateProbe>();
        var animator = fan.AddComponent<Animator>();
        // Added before the first frame, because the animator starts there and enters its state. No
        // default state is named, so the single state is the one entered.
        animator.states.Add(new AnimatorState
        {
            name = "Spin",
            clip = new AnimationClip
            {
                length = 0.5f,
                loop = true,
                tracks = { new AnimationTrack { property = AnimatedProperty.LocalScale, keys = { new(0f, Vector3.One), new(0.5f, new Vector3(3, 1, 1)) } } },
                events = { new AnimationEvent(0f, "Opened") },
            },
        });

        Frames(engine, 1);
        Assert.Equal(1, probe.opened); // the event at 0 runs on entry
        // 225 frames in all: passes start at 0, 0.5, 1, 1.5 and 2 s, hence five calls. Stopping at
        // 2.25 s, halfway through a pass, keeps small rounding errors from changing the count.
        Frames(engine, 224); // 2.25 s: four more starts of the 0.5 s pass
        Assert.Equal(5, probe.opened);
        float x = fan.Transform.LocalScale.X;
        Assert.InRange(x, 1f, 3f);

        engine.Time.TimeScale = 0f;
        Frames(engine, 20);
        // Compared without a tolerance: at time scale 0 the pose must not drift at all.
        Assert.Equal(x, fan.Transform.LocalScale.X);
        Assert.Equal(5, probe.opened);
    }

    [Theory]
    [InlineData("""{ "name": "A", "transitions": [ { "to": "Nowhere" } ] }""", "unknown state 'Nowhere'")]
    [InlineData("""{ "name": "A", "clip": { "length": 1, "tracks": [ { "target": "Missing", "keys": [] } ] } }""", "'Missing'")]
    [InlineData("""{ "name": "A", "clip": { "length": 1, "events": [ { "time": 1, "function": "NoSuchCall" } ] } }""", "'NoSuchCall'")]
    [InlineData("""{ "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "Ghost" } ] } ] }""", "'Ghost'")]
    public void SceneErrors_AreReportedWhenTheAnimatorStarts(string state, string named)
    {
        using var engine = TestEngines.WithRecorders();
        // Loading lies outside the assertion, so it has to succeed even with a faulty state; the
        // error is due in the first frame. With two dollar signs in front of the string, single
        // braces are plain JSON and {{state}} is filled in.
        engine.Scenes.LoadSceneFromText($$"""{ "objects": [ { "name": "Prop", "components": [ { "type": "Animator", "states": [ {{state}} ] } ] } ] }""");
        var e = Assert.ThrowsAny<Exception>(() => Frames(engine, 1));
        // The engine may wrap the animator's exception, so the inner message is read first if
        // there is one. It must name the faulty item.
        Assert.Contains(named, (e.InnerException ?? e).Message);
    }

    private static void Frames(Engine engine, int count)
    {
        for (int i = 0; i < count; i++)
            engine.RunFrame(0.01);
    }
}

/// <summary>
/// Receives the clip events of the tests. Opened and Closed are found by the names written in the
/// clips, so renaming one means changing the scene text and the AnimationEvent as well.
/// </summary>
public sealed class GateProbe : Component
{
    public int opened;
    public int closed;

    public void Opened() => opened++;

    public void Closed() => closed++;
}
