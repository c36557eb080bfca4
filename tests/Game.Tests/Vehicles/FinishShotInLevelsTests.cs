using System.Numerics;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Tests.Vehicles;

/// <summary>
/// The last picture of every level: its winning recording played to the end of the race, then the
/// finish shot watched frame by frame while it settles.
/// </summary>
public sealed class FinishShotInLevelsTests
{
    public static TheoryData<string> Levels => new() { "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheFinishShot_StaysOutOfEveryCollider_AndShowsTheCarBesideTheResultPanel(string level)
    {
        var recording = InputRecording.Load(Path.Combine(LevelRun.AssetsRoot, "recordings", level.ToLowerInvariant() + "-win.json"));
        using var run = new LevelRun(level, recording);
        run.Host.RunUntil(() => run.Race.raceCompleted, maxSeconds: 8 + run.Race.timeLimit + 2);
        Assert.True(run.Race.raceWon);
        var rig = run.Engine.FindObjectOfType<FollowCameraRig>()!;
        var camera = rig.SceneObject.GetComponent<Camera>()!;
        var car = rig.Target!;

        // The near plane reaches this far from the eye; anything closer shows the inside of a box.
        float nearReach = camera.nearClip * 1.2f;
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            run.Host.RunSeconds(1f / 60f);
            string? inside = Holding(run.Engine, rig.Transform.Position, nearReach);
            Assert.True(inside == null, $"{level}: frame {frame} of the finish shot puts the camera at {rig.Transform.Position}, in {inside}");
        }

        Vector2 screen = run.Engine.Graphics.ScreenSize;
        float scale = run.Engine.Graphics.UiScale;
        UiRect panel = run.Engine.FindByName("EndPanel")!.GetComponent<UiElement>()!.Rect.Scaled(scale);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 corner in CarCorners(car))
        {
            Vector3 p = camera.WorldToScreenPoint(corner, screen);
            Assert.True(p.Z > 0f && p.X >= 0f && p.X <= screen.X && p.Y >= 0f && p.Y <= screen.Y, $"{level}: the car's corner {corner} is off the screen at {p}");
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // The panel may overlap the car's outline a little, never most of it.
        float overlapX = MathF.Max(0f, MathF.Min(max.X, panel.Right) - MathF.Max(min.X, panel.X));
        float overlapY = MathF.Max(0f, MathF.Min(max.Y, panel.Bottom) - MathF.Max(min.Y, panel.Y));
        float covered = overlapX * overlapY / ((max.X - min.X) * (max.Y - min.Y));
        Assert.True(covered < 0.25f, $"{level}: the result panel {panel} covers {covered:P0} of the car ({min}–{max})");

        Vector3 look = car.Position + (Vector3.UnitY * 0.6f);
        Vector3 eye = rig.Transform.Position;
        Assert.False(run.Engine.Physics.SphereCast(look, 0.2f, eye - look, out RaycastHit hit, Vector3.Distance(eye, look), ignore: car.SceneObject.GetComponent<Rigidbody>()),
            $"{level}: {hit.SceneObject?.Name} stands between the camera and the car");
    }

    // The car body's outline: a little larger than its collider, which leaves out the wheels and roof.
    private static IEnumerable<Vector3> CarCorners(Transform car)
    {
        foreach (float x in new[] { -0.9f, 0.9f })
            foreach (float y in new[] { 0f, 1.4f })
                foreach (float z in new[] { -2.1f, 2.1f })
                    yield return car.TransformPoint(new Vector3(x, y, z));
    }

    // The name of a solid box holding the point, or one nearer to it than the margin; null if none.
    private static string? Holding(Engine engine, Vector3 point, float margin)
    {
        foreach (var box in engine.FindObjectsOfType<BoxCollider>())
        {
            if (box.IsTrigger || box.AttachedRigidbody?.SceneObject.CompareTag("Player") == true)
                continue;
            Vector3 scale = Vector3.Max(Vector3.Abs(box.Transform.LossyScale), new Vector3(1e-4f));
            Vector3 local = box.Transform.InverseTransformPoint(point) - box.Center;
            Vector3 half = (box.Size * 0.5f) + (new Vector3(margin) / scale);
            if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z)
                return box.SceneObject.Name;
        }
        return null;
    }
}
