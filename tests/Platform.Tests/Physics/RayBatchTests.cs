using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class RayBatchTests
{
    /// <summary>
    /// A cluttered patch: a tilted ramp, a trigger, a dynamic crate, two boxes whose tops overlap at the
    /// same height (ties), and a sphere at one end (not a box: rays near it go the ordinary way).
    /// </summary>
    private static PhysicsScene Patch()
    {
        var s = new PhysicsScene();
        s.Floor();
        var ramp = s.Box("Ramp", new Vector3(2, 0.2f, 3), new Vector3(3, 0.4f, 4));
        ramp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.15f, 0.05f);
        s.Box("Zone", new Vector3(-2, 0.5f, 2), new Vector3(2, 1, 2), trigger: true);
        s.Box("Crate", new Vector3(-1, 0.5f, 6), Vector3.One, dynamic: true);
        s.Box("SlabA", new Vector3(4, 0.25f, 8), new Vector3(2, 0.5f, 2));
        s.Box("SlabB", new Vector3(5, 0.25f, 8), new Vector3(2, 0.5f, 2));
        var ball = SceneObject.Create(s.Engine, "Ball", new Vector3(-6, 0.5f, 12));
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        s.Steps(3);
        return s;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BatchedRaysFindExactlyWhatSingleRaysFind(bool includeTriggers)
    {
        using var s = Patch();
        var physics = s.Engine.Physics;
        var batch = new RayBatch();
        var random = new Random(7);
        int hits = 0;
        long ordinary = physics.BatchFallbacks;
        for (int group = 0; group < 300; group++)
        {
            // Groups of four downward and sideways rays close together, as a car's wheels and sensors cast them.
            batch.Forget();
            // Every tenth group over the two slabs' shared top, where rays meet both at once.
            var centre = group % 10 == 0
                ? new Vector3(4.5f, 1f, 8f)
                : new Vector3(random.NextSingle() * 16 - 8, 0.3f + random.NextSingle() * 1.5f, random.NextSingle() * 16 - 2);
            for (int r = 0; r < 4; r++)
            {
                var origin = centre + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 0.3f, random.NextSingle() - 0.5f) * 1.5f;
                var direction = r < 2 ? new Vector3(0, -1, 0.05f * r) : new Vector3(random.NextSingle() - 0.5f, -0.2f, 1);
                float reach = r < 2 ? 1.5f : 4f;
                bool single = physics.Raycast(origin, direction, out var expected, reach, includeTriggers);
                bool batched = physics.Raycast(batch, origin, direction, out var got, reach, includeTriggers, margin: 1f);
                Assert.Equal(single, batched);
                Assert.Equal(expected.Collider, got.Collider);
                Assert.Equal(expected.Distance, got.Distance);
                Assert.Equal(expected.Point, got.Point);
                Assert.Equal(expected.Normal, got.Normal);
                if (single)
                    hits++;
            }
        }
        Assert.True(hits > 400, $"only {hits} hits: the patch is too empty to prove anything");
        // Most rays must really take the batch's own path, or the comparison proves nothing.
        Assert.InRange(physics.BatchFallbacks - ordinary, 1, 600);
    }

    [Fact]
    public void ABatchAskedBeforeTheLastStepAsksAgain()
    {
        // What a batch found may have moved in a step: without a Forget it still sees the crate that arrived.
        using var s = new PhysicsScene();
        s.Floor();
        var crate = s.Box("Crate", new Vector3(20, 0.5f, 0), Vector3.One);
        s.Steps(1);
        var physics = s.Engine.Physics;
        var batch = new RayBatch();
        var origin = new Vector3(0, 3, 0);
        Assert.True(physics.Raycast(batch, origin, -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("Floor", hit.SceneObject!.Name);
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        s.Steps(1);
        Assert.True(physics.Raycast(batch, origin, -Vector3.UnitY, out hit, 5f));
        Assert.Equal("Crate", hit.SceneObject!.Name);
        Assert.Equal(2f, hit.Distance, 1e-5f);
    }
}
