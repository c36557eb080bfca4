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
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void BatchedRaysFindExactlyWhatSingleRaysFind(bool includeTriggers, bool expected)
    {
        using var s = Patch();
        var physics = s.Engine.Physics;
        var batch = new RayBatch();
        var random = new Random(7);
        int hits = 0;
        long ordinary = physics.BatchFallbacks;
        long questions = physics.BatchQueries;
        var origins = new Vector3[4];
        var directions = new Vector3[4];
        var reaches = new float[4];
        const int groups = 300;
        for (int group = 0; group < groups; group++)
        {
            // Groups of four downward and sideways rays close together, as a car's wheels and sensors cast them.
            batch.Forget();
            // Every tenth group over the two slabs' shared top, where rays meet both at once.
            var centre = group % 10 == 0
                ? new Vector3(4.5f, 1f, 8f)
                : new Vector3(random.NextSingle() * 16 - 8, 0.3f + random.NextSingle() * 1.5f, random.NextSingle() * 16 - 2);
            for (int r = 0; r < 4; r++)
            {
                origins[r] = centre + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 0.3f, random.NextSingle() - 0.5f) * 1.5f;
                directions[r] = r < 2 ? new Vector3(0, -1, 0.05f * r) : new Vector3(random.NextSingle() - 0.5f, -0.2f, 1);
                reaches[r] = r < 2 ? 1.5f : 4f;
                if (expected)
                    Assert.Equal(r, batch.Expect(origins[r], directions[r], reaches[r]));
            }
            for (int r = 0; r < 4; r++)
            {
                bool single = physics.Raycast(origins[r], directions[r], out var want, reaches[r], includeTriggers);
                RaycastHit got;
                bool batched = expected
                    ? physics.Raycast(batch, r, out got, null, includeTriggers)
                    : physics.Raycast(batch, origins[r], directions[r], out got, reaches[r], includeTriggers, margin: 1f);
                Assert.Equal(single, batched);
                Assert.Equal(want.Collider, got.Collider);
                Assert.Equal(want.Distance, got.Distance);
                Assert.Equal(want.Point, got.Point);
                Assert.Equal(want.Normal, got.Normal);
                if (single)
                    hits++;
            }
        }
        Assert.True(hits > 400, $"only {hits} hits: the patch is too empty to prove anything");
        // Most rays must really take the batch's own path, or the comparison proves nothing.
        Assert.InRange(physics.BatchFallbacks - ordinary, 1, 600);
        // Expected rays share one question a group.
        if (expected)
            Assert.Equal(groups, physics.BatchQueries - questions);
    }

    [Theory]
    [InlineData("along the top face", 1f, true)]
    [InlineData("a hair above it", 1.0001f, false)]
    public void AnExpectedRayThatGrazesABox_StillMeetsItAsASingleRayDoes(string where, float height, bool meets)
    {
        // A level ray sweeps a box with no height at all: a box whose top only touches it must still be asked for.
        using var s = new PhysicsScene();
        s.Box("Block", new Vector3(0, 0.5f, 5), Vector3.One);
        s.Steps(1);
        var physics = s.Engine.Physics;
        var origin = new Vector3(0, height, 0);
        bool single = physics.Raycast(origin, Vector3.UnitZ, out var want, 10f);
        var batch = new RayBatch();
        int ray = batch.Expect(origin, Vector3.UnitZ, 10f);
        bool batched = physics.Raycast(batch, ray, out var got, null);
        Assert.True(meets == single, where);
        Assert.Equal(single, batched);
        Assert.Equal(want.Distance, got.Distance);
        Assert.Equal(want.Normal, got.Normal);
    }

    [Fact]
    public void ARayThatWasNotExpected_AsksTheTreeAgain()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("Far", new Vector3(30, 0.5f, 0), Vector3.One);
        s.Steps(1);
        var physics = s.Engine.Physics;
        var batch = new RayBatch();
        batch.Expect(new Vector3(0, 3, 0), -Vector3.UnitY, 5f);
        Assert.True(physics.Raycast(batch, new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 5f, margin: 0f));
        Assert.Equal("Floor", hit.SceneObject!.Name);
        Assert.True(physics.Raycast(batch, new Vector3(30, 3, 0), -Vector3.UnitY, out hit, 5f, margin: 0f));
        Assert.Equal("Far", hit.SceneObject!.Name);
        // Ray numbers last until the batch forgets.
        batch.Forget();
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(batch, 0, out _, null));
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
