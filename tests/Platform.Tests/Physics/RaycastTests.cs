/*
 * Casts rays and spheres into small scenes and compares the hit object, distance and normal with
 * values worked out by hand. A test builds its colliders through PhysicsScene, runs a step so that
 * the physics world takes them in, and then casts, mostly from the origin along +Z. Later changes
 * to an object are likewise followed by a step before the next cast. The theories draw their rows
 * from the static tables, where a string picks the scene variant and the other columns hold the
 * expected result.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Distances are centre minus half depth: the box gives 5 - 1 = 4, the sphere 4 - 1 = 3, the
    /// trigger 2.5 - 0.5 = 2. The last row keeps the trigger in the scene but leaves it out of the
    /// query, so the box behind it is met at 4.
    /// </summary>
    public static TheoryData<string, bool, string?, float> Cases => new()
    {
        // target, include triggers, expected hit, expected distance
        { "box", true, "Box", 4f },
        { "sphere", true, "Sphere", 3f },
        { "trigger", true, "Trigger", 2f },
        { "trigger", false, "Box", 4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DistanceNormalAndTriggers(string target, bool includeTriggers, string? expected, float distance)
    {
        using var s = new PhysicsScene();
        s.Box("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        // The box stays in place behind the extra target, so these rows also show that the nearest
        // hit wins.
        if (target == "sphere")
        {
            var sphere = SceneObject.Create(s.Engine, "Sphere", new Vector3(0, 0, 4));
            sphere.AddComponent<SphereCollider>().Radius = 1f;
        }
        if (target == "trigger")
            s.Box("Trigger", new Vector3(0, 0, 2.5f), new Vector3(2, 2, 1), trigger: true);
        s.Steps(1);

        // The direction has length 2 on purpose. The distance must still come back in world units,
        // 4 for the box and not 2, so the cast may not measure in multiples of the vector it is
        // given.
        bool hit = s.Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, includeTriggers: includeTriggers);
        Assert.Equal(expected != null, hit);
        Assert.Equal(expected, h.SceneObject?.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.True(Vector3.Distance(h.Normal, -Vector3.UnitZ) < 1e-3f, $"normal {h.Normal}");
    }

    // Boxes placed every way a scene places them: turned, off-centre, scaled, as a child of a body.
    public static TheoryData<string, float, Vector3> PlacedBoxes => new()
    {
        // placement, distance, normal
        { "plain", 4f, -Vector3.UnitZ },
        { "turned 90° about y", 4f, -Vector3.UnitZ },
        { "turned 30° about y", 5f - 1f / MathF.Cos(MathF.PI / 6f), new Vector3(-0.5f, 0, -MathF.Sqrt(3f) / 2f) },
        { "centre offset", 3f, -Vector3.UnitZ },
        { "scaled", 3f, -Vector3.UnitZ },
        { "child of a moving body", 4f, -Vector3.UnitZ },
        { "tilted 30° about x", 5f - 1f / MathF.Cos(MathF.PI / 6f), Vector3.Normalize(new Vector3(0, 0.5f, -MathF.Sqrt(3f) / 2f)) },
    };

    /// <summary>
    /// The ray runs through the middle of a box whose faces lie 1 m from its centre unless offset
    /// or scaled. A face turned by 30° is met 1 / cos 30° = 1.155 m before the centre, at about
    /// 3.845. Normals are expected in world space.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlacedBoxes))]
    public void PlacedBoxes_GiveTheFaceTheRayMeets(string placement, float distance, Vector3 normal)
    {
        using var s = new PhysicsScene();
        var box = s.Box("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        var t = box.Transform;
        switch (placement)
        {
            // A cube turned a quarter looks the same from outside, but the ray now meets another
            // of its local faces, so a normal left in local space would fail here.
            case "turned 90° about y": t.Rotation = Rotation.Euler(0, 90, 0); break;
            case "turned 30° about y": t.Rotation = Rotation.Euler(0, 30, 0); break;
            // The collider's centre moves to z 4 while the object stays at 5, which brings the
            // near face to 3.
            case "centre offset": box.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0, -1); break;
            // Scaling doubles the half depth to 2, so the near face is at 5 - 2 = 3.
            case "scaled": t.LocalScale = new Vector3(1, 1, 2); break;
            case "tilted 30° about x": t.Rotation = Rotation.Euler(30, 0, 0); break;
            case "child of a moving body":
                var body = SceneObject.Create(s.Engine, "Body", new Vector3(3, 0, 0));
                var rb = body.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                body.Transform.Rotation = Rotation.Euler(0, 90, 0);
                // Keeping the world pose leaves the box at z 5 although its parent stands at x 3
                // and is turned 90°. The expected values therefore equal the plain row, and a
                // mistake in composing the body's pose with the child's would show.
                t.SetParent(body.Transform, keepWorldPose: true);
                break;
        }
        s.Steps(1);

        Assert.True(s.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("Box", h.SceneObject!.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.True(Vector3.Distance(h.Normal, normal) < 1e-3f, $"normal {h.Normal}, expected {normal}");
        // Sideways past it, and from inside it, nothing.
        Assert.False(s.Engine.Physics.Raycast(new Vector3(3.5f, 0, 0), Vector3.UnitZ, out _));
        // With the centre offset the box spans z 3 to 5, so for that row the ray starts on the
        // back face and leaves the box.
        Assert.False(s.Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _));
    }

    [Fact]
    public void ReachHiddenObjectsAndTheCasterItselfAreRespected()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 4), dynamic: true);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        s.Steps(1);
        var physics = s.Engine.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));      // starts inside the car
        Assert.Equal("Wall", h.SceneObject!.Name);
        // The wall's face is at z 4, so reaches of 3.9 and 4.1 bracket it closely from both sides.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 3.9f));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4.1f));
        // The car extends to z -2 behind the start, but the ray begins inside it, so the car is
        // passed in this direction too and nothing lies beyond.
        Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));

        wall.SetActive(false);
        s.Steps(1);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void ResizedBoxTakesEffectAtTheNextStep()
    {
        using var s = new PhysicsScene();
        var column = s.Box("Column", new Vector3(0, 0.5f, 5), new Vector3(1, 1, 1));
        s.Steps(1);
        var up = new Vector3(0, 3, 0);
        // The column spans y 0 to 1 here, so a ray at height 3 goes over it.
        Assert.False(s.Engine.Physics.Raycast(up, Vector3.UnitZ, out _));
        // The new height of 8 is centred on y 0.5 and spans -3.5 to 4.5, which puts the ray at
        // height 3 on the front face, at 5 - 0.5 = 4.5.
        column.GetComponent<BoxCollider>()!.Size = new Vector3(1, 8, 1);
        s.Steps(1);
        Assert.True(s.Engine.Physics.Raycast(up, Vector3.UnitZ, out var h));
        Assert.Equal(4.5f, h.Distance, 3);
    }

    /// <summary>
    /// The grazing post has its near edge at x 0.4, z 1.9. A sphere of radius 0.5 touches that edge
    /// when its centre is sqrt(0.25 - 0.16) = 0.3 short of it, hence 1.9 - 0.3 = 1.6.
    /// </summary>
    public static TheoryData<string, string?, float> SphereCasts => new()
    {
        // what else stands on the way, expected hit, distance the centre travels
        { "nothing", "Wall", 3.5f },            // wall face at z 4, sphere radius 0.5
        { "trigger", "Wall", 3.5f },            // triggers are passed unless asked for
        { "own body", "Wall", 3.5f },           // the ignored body's colliders are passed
        { "off the line", "Wall", 3.5f },       // a post whose face is 1 m aside is missed
        { "grazing post", "Post", 1.6f },       // one 0.4 m aside, which a ray misses, is met by the edge
        { "overlapping start", "Wall", 3.5f },  // a collider holding the start is passed
    };

    [Theory]
    [MemberData(nameof(SphereCasts))]
    public void SphereCast_StopsWhereTheSphereFirstTouches(string extra, string? expected, float distance)
    {
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector3(0, 0, 5), new Vector3(6, 6, 2));
        Rigidbody? ignore = null;
        switch (extra)
        {
            case "trigger":
                s.Box("Trigger", new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f), trigger: true);
                break;
            case "own body":
                // The car's face is at z 1.75, so without the ignored body the sphere would stop
                // at 1.25 instead of reaching the wall.
                var car = s.Box("Car", new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f), dynamic: true);
                car.GetComponent<Rigidbody>()!.UseGravity = false;
                ignore = car.GetComponent<Rigidbody>();
                break;
            case "off the line":
                s.Box("Post", new Vector3(1.1f, 0, 2), new Vector3(0.2f, 4, 0.2f));
                break;
            case "grazing post":
                s.Box("Post", new Vector3(0.5f, 0, 2), new Vector3(0.2f, 4, 0.2f));
                break;
            case "overlapping start":
                s.Box("Start", Vector3.Zero, new Vector3(1, 1, 1));
                break;
        }
        s.Steps(1);

        bool hit = s.Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 10f, ignore: ignore);

        Assert.Equal(expected != null, hit);
        Assert.Equal(expected, h.SceneObject?.Name);
        Assert.Equal(distance, h.Distance, 2);
        // The same cast with 0.2 less reach must miss, which shows that the limit applies to the
        // travel of the sphere's centre: 3.3 is too short for the wall although the sphere's front
        // would get to 3.8.
        Assert.False(s.Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, distance - 0.2f, ignore: ignore));
    }
}
