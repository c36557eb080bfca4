/*
 * Tests rays that start inside a body's own box, and the Holds query that recognises such origins.
 * CarScene builds the car and its surroundings, and each test takes over the returned scene and
 * disposes it. One test checks Holds against chosen points, another compares three ways of casting
 * from held origins, and the last checks that an ignored body is really passed over when it stands
 * in the ray's way.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class OwnBodyRayTests
{
    // A car-like body: turned and tilted, its box off the object's origin, its centre of mass moved.
    private static (PhysicsScene Scene, Rigidbody Body) CarScene(bool secondCollider = false)
    {
        var s = new PhysicsScene();
        s.Floor();
        var car = s.Box("Car", new Vector3(2, 1, 3), new Vector3(1.6f, 0.6f, 3.6f), dynamic: true);
        // In the car's frame the box now spans ±0.8 in x, 0.05 to 0.65 in y and ±1.8 in z. The
        // points and random origins below depend on these ranges.
        car.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.35f, 0);
        car.Transform.Rotation = Rotation.Euler(4, 37, -3);
        var rb = car.GetComponent<Rigidbody>()!;
        // Without gravity the car does not start to fall during the step below.
        rb.UseGravity = false;
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        if (secondCollider)
            s.Child(car, "Mirror", new Vector3(0.9f, 0.5f, 0.8f)).AddComponent<SphereCollider>().Radius = 0.1f;
        // Things around it for the rays to meet.
        s.Box("Wall", new Vector3(2, 1, 6), new Vector3(6, 3, 0.5f));
        s.Box("Post", new Vector3(5, 1, 3), new Vector3(0.3f, 3, 0.3f));
        s.Box("Gate", new Vector3(-1, 1, 3), new Vector3(0.5f, 3, 3), trigger: true);
        s.Steps(1);
        return (s, rb);
    }

    /// <summary>
    /// The corner point lies 0.01 inside three faces and is still held, while a point exactly on a
    /// face is not. The car's own origin is not held either, as the box starts 0.05 above it.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Points => new()
    {
        // where, point in the car's frame, held
        { "sensor spot", new Vector3(0.2f, 0.2f, 0.5f), true },
        { "near a corner, inside", new Vector3(-0.79f, 0.64f, -1.79f), true },
        { "on the front face", new Vector3(0f, 0.35f, 1.8f), false },
        { "just ahead of the nose", new Vector3(0f, 0.35f, 1.85f), false },
        { "under the box", new Vector3(0f, 0f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Holds_OnlyPointsWellInsideTheBodysBoxes(string where, Vector3 local, bool held)
    {
        var (s, rb) = CarScene();
        // The discard-like name is a real variable here: it disposes the scene when the test ends.
        using var _ = s;
        var world = s.Engine.Physics;
        Vector3 point = rb.Transform.TransformPoint(local);
        Assert.True(held == world.Holds(rb, point), where);
        // The two-point form is both answers at once, whichever point comes first.
        Vector3 spot = rb.Transform.TransformPoint(new Vector3(0.2f, 0.2f, 0.5f));
        // The spot is itself held, so the two-point answer must equal the answer for the other
        // point alone.
        Assert.True(held == world.Holds(rb, point, spot), where);
        Assert.True(held == world.Holds(rb, spot, point), where);

        // A body with any collider that is not a box holding the point never holds it.
        var (s2, rb2) = CarScene(secondCollider: true);
        using var __ = s2;
        Assert.False(s2.Engine.Physics.Holds(rb2, rb2.Transform.TransformPoint(local)), where);
    }

    [Fact]
    public void RaysFromAHeldPoint_GiveTheSameAnswer_WithTheBodyLeftOut()
    {
        var (s, rb) = CarScene();
        using var _ = s;
        var world = s.Engine.Physics;
        // The fixed seed makes each run cast the same rays, so the counts checked at the end do
        // not vary.
        var random = new Random(19);
        var with = new RayBatch();
        var without = new RayBatch();
        int held = 0, hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            // The ranges reach a little past the box on each axis, so both outcomes occur. About
            // 0.8 × 0.75 × 0.9 = 54 % of the origins fall inside, some 1080 of 2000.
            var local = new Vector3(Next(random, 1f), 0.35f + Next(random, 0.4f), Next(random, 2f));
            Vector3 origin = rb.Transform.TransformPoint(local);
            Vector3 direction = new(Next(random, 1f), Next(random, 0.3f), Next(random, 1f));
            float reach = 1f + (float)random.NextDouble() * 5f;
            // From outside, a ray could hit the car itself, and then leaving the body out would
            // rightly change the answer.
            if (!world.Holds(rb, origin))
                continue;
            held++;
            // Both batches start empty for each ray, so neither answers from what an earlier ray
            // gathered.
            with.Forget();
            without.Forget();
            bool a = world.Raycast(with, origin, direction, out var ha, reach, margin: 2f);
            bool b = world.Raycast(without, origin, direction, out var hb, reach, rb, margin: 2f);
            bool c = world.Raycast(origin, direction, out var hc, reach);
            Assert.Equal(a, b);
            Assert.Equal(a, c);
            // The comparisons are exact, with no tolerance, so leaving the body out may not alter
            // even the last bit of a hit.
            Assert.Equal(ha.Collider, hb.Collider);
            Assert.Equal(ha.Distance, hb.Distance);
            Assert.Equal(ha.Point, hb.Point);
            Assert.Equal(ha.Normal, hb.Normal);
            if (a)
                hits++;
        }
        // Not a vacuous pass: many origins held, and plenty of the rays met the wall, post or gate.
        Assert.True(held > 500, $"{held} held");
        Assert.True(hits > 100, $"{hits} hits");
    }

    [Fact]
    public void TheIgnoredBody_IsLeftOut_EvenInFrontOfTheRay()
    {
        var (s, rb) = CarScene();
        using var _ = s;
        var world = s.Engine.Physics;
        // From beside the car, through it, towards the post on its far side.
        Vector3 from = new(-2, 1.2f, 3);
        // Triggers are off because the gate, at x = -1, stands between the start and the car and
        // would be met first.
        Assert.True(world.Raycast(new RayBatch(), from, Vector3.UnitX, out var plain, 10f, includeTriggers: false));
        Assert.Equal("Car", plain.SceneObject!.Name);
        // The post's near face is at x = 4.85, 6.85 from the start and so within the reach of 10.
        Assert.True(world.Raycast(new RayBatch(), from, Vector3.UnitX, out var past, 10f, rb, includeTriggers: false));
        Assert.Equal("Post", past.SceneObject!.Name);
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto the range from -half to half.
    /// </summary>
    private static float Next(Random random, float half) => ((float)random.NextDouble() * 2f - 1f) * half;
}
