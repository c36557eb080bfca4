/*
 * Runs each parking level with two scripted Backspace presses and compares the scenery before and
 * after. The poses are noted after two frames, the first check falls between the presses and the
 * second after both, so the run lengths and the press times must be changed together.
 */
using System.Numerics;
using BayRush.Game.Scenery;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Animation;
using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Game.Tests.Levels;

/// <summary>The parking levels' moving scenery, run in the shipped scenes.</summary>
public sealed class LevelPropsTests
{
    [Theory]
    [InlineData("Level02")]
    [InlineData("Level04")]
    [InlineData("Level06")]
    [InlineData("Level08")]
    public void ColumnsRise_PropsMove_AndBackspaceOpensAndClosesTheGarage(string level)
    {
        var presses = InputRecording.Parse("""
            { "segments": [ { "at": 2.0, "keys": ["Backspace"] }, { "at": 5.0, "keys": ["Backspace"] } ] }
            """, "presses");
        using var run = new LevelRun(level, presses);
        var e = run.Engine;
        var fan = e.FindByName("Fan1")!.Transform;
        var barrier = e.FindByName("Barrier1")!.Transform;
        var sign = e.FindByName("Sign1")!.Transform;
        var leaf = e.FindByName("GarageDoor")!.Transform.Find("Leaf")!;
        run.Host.RunFrames(2);
        Quaternion fanAt = fan.Rotation, signAt = sign.Rotation;
        Vector3 barrierAt = barrier.Position;

        // Heights come from the scene's start actions, never from scales in the file.
        var heights = e.FindObjectsOfType<ColumnControllerParking>().Select(c => c.TakeHeight()).Distinct().ToList();
        // Distinct drops equal heights, so this asks for three different heights and not merely
        // three columns.
        Assert.True(heights.Count >= 3, $"{level}: column heights {string.Join(", ", heights)}");
        Assert.All(heights, h => Assert.True(h > 4.2f, $"{level}: a column of {h} does not reach the deck"));

        // The run is now just past 4 seconds: 2 seconds after the first press, with the second
        // still to come at 5.
        run.Host.RunSeconds(4.0);
        Assert.NotEqual(fanAt, fan.Rotation);
        Assert.NotEqual(signAt, sign.Rotation);
        Assert.NotEqual(barrierAt, barrier.Position);
        // The leaf has swung open to 86 degrees about z, compared to one decimal.
        Assert.Equal(86f, Rotation.ToEuler(leaf.LocalRotation).Z, 1);

        // This reaches about 7 seconds, 2 seconds after the closing press.
        run.Host.RunSeconds(3.0);
        // This Z is a component of the quaternion, not an angle; it is zero when the leaf has no
        // turn left about z.
        Assert.Equal(0f, leaf.LocalRotation.Z, 3);
        Assert.Equal("Closing", e.FindByName("GarageDoor")!.GetComponent<Animator>()!.CurrentStateName);
    }
}
