/*
 * Replays recorded inputs through real levels and then examines the follow camera where the drive
 * has left it. Each test gets its level from Run, advances the host to a chosen moment, and only
 * then looks up the rig, its target and its position. The checks combine the rig's own state flag
 * with geometry, so a flag that is set while the view is wrong still fails.
 */
using System.Numerics;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Tests.Vehicles;

/// <summary>The follow camera in the shipped levels, driven by their committed recordings.</summary>
public sealed class FollowCameraInLevelsTests
{
    private static LevelRun Run(string level, string file) =>
        new(level, InputRecording.Load(Path.Combine(LevelRun.AssetsRoot, "recordings", file)));

    [Fact]
    public void ReversingIntoLevel04sBay_TheCameraLooksOverTheRearAtTheBay()
    {
        using var run = Run("Level04", "level04-win.json");
        run.Host.RunSeconds(11.0); // reversing since 8.1 s
        var rig = run.Engine.FindObjectOfType<FollowCameraRig>()!;
        var eye = rig.Transform;
        var bay = run.Engine.FindByName("Bay")!.Transform.Position;

        Assert.True(rig.Reversing);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.8 lets
        // the bay lie up to about 37° off the view axis.
        Assert.True(Vector3.Dot(eye.Forward, Vector3.Normalize(bay - eye.Position)) > 0.8f, $"bay at {bay}, camera at {eye.Position} looking {eye.Forward}");
    }

    [Theory]
    [InlineData("Level01", "level01-win.json")]
    [InlineData("Level04", "level04-win.json")]
    [InlineData("Level07", "level07-lose.json")]
    [InlineData("Level08", "level08-win.json")]
    public void WhenTheRaceEnds_TheCameraSettlesOnAClearViewOfTheCar(string level, string file)
    {
        using var run = Run(level, file);
        // The bound grows with the level's own time limit: a limit of 60 gives the race 70 seconds
        // to end.
        run.Host.RunUntil(() => run.Race.raceCompleted, maxSeconds: 8 + run.Race.timeLimit + 2);
        run.Host.RunSeconds(3.0); // frozen game: the camera moves on unscaled time
        var rig = run.Engine.FindObjectOfType<FollowCameraRig>()!;
        var car = rig.Target!;
        var eye = rig.Transform.Position;
        var pivot = car.Position + (Vector3.UnitY * rig.lookHeight);

        Assert.True(rig.Finishing);
        Assert.InRange(Vector3.Distance(eye, pivot), 4f, 16f);
        // Off to one side of the view, beside the result panel, but well inside it.
        Assert.True(Vector3.Dot(rig.Transform.Forward, Vector3.Normalize(car.Position - eye)) > 0.7f);
        // The cast runs from the pivot to the eye and ignores the car's own body, which would
        // otherwise count as an obstruction.
        Assert.False(run.Engine.Physics.SphereCast(pivot, 0.2f, eye - pivot, out RaycastHit hit, Vector3.Distance(eye, pivot), ignore: car.SceneObject.GetComponent<Rigidbody>()),
            $"{hit.SceneObject?.Name} stands between the camera and the car");
    }
}
