using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void OneStartPerBumpWithTheTagRuleOnBothSides()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // A car body of two child boxes; the front child is tagged, the rear one is not.
        var car = SceneObject.Create(s.Engine, "Car", new Vector3(0, 0.6f, 0));
        car.Tag = "Player";
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        var carProbe = car.AddComponent<PhysicsProbe>();
        var front = s.Child(car, "Front", new Vector3(0, 0, 1));
        front.Tag = "Bumper";
        front.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        var rear = s.Child(car, "Rear", new Vector3(0, 0, -1));
        rear.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);

        var wall = s.Box("Wall", new Vector3(0, 1, 8), new Vector3(10, 2, 1), tag: "Obastacles");
        var wallProbe = wall.AddComponent<PhysicsProbe>();
        s.Steps(10);
        Assert.Equal(0, carProbe.Count("collision Wall"));  // resting on the floor: one start for the floor only
        Assert.Equal(1, carProbe.Count("collision Floor"));

        rb.Velocity = new Vector3(0, 0, 8);
        s.Steps(60);
        Assert.Equal(1, carProbe.Count("collision Wall"));
        Assert.Equal(1, wallProbe.Count("collision"));
        var atCar = carProbe.CollisionInfo.Single(c => c.Other == "Wall");
        Assert.Equal("Obastacles", atCar.Tag);
        Assert.True(atCar.Normal.Z < -0.9f, $"normal {atCar.Normal} should push the car back");
        var atWall = wallProbe.CollisionInfo.Single();
        Assert.Equal("Bumper", atWall.Tag);            // the touching child's own tag
        Assert.True(atWall.Normal.Z > 0.9f);

        // Untagged rear child: the body object's tag stands in.
        rb.Velocity = new Vector3(0, 0, -14);
        var back = s.Box("Back", new Vector3(0, 1, -4), new Vector3(10, 2, 1));
        var backProbe = back.AddComponent<PhysicsProbe>();
        s.Steps(80);
        Assert.Equal("Player", backProbe.CollisionInfo.Single().Tag);
        Assert.Equal("Rear", backProbe.CollisionInfo.Single().Other);
    }

    [Fact]
    public void RestingContactIsOneEpisode()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 2, 0), Vector3.One, dynamic: true);
        var probe = box.AddComponent<PhysicsProbe>();
        s.Steps(300);
        // Landing jitter may break the contact for a step or two; that is still the same collision.
        Assert.Equal(1, probe.Count("collision Floor"));
        Assert.Equal(0, probe.Calls.Count(c => !c.StartsWith("collision Floor", StringComparison.Ordinal)));
    }

    [Fact]
    public void WakingUpOnTheFloorIsNoNewCollisionButLandingAgainIs()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        var probe = box.AddComponent<PhysicsProbe>();
        var other = s.Box("Other", new Vector3(5, 0.5f, 0), Vector3.One, dynamic: true);
        s.Steps(300);
        Assert.True(rb.IsSleeping, "the box should sleep");
        Assert.Equal(1, probe.Count("collision Floor"));

        // Long asleep, then woken where it lies: the same touch goes on.
        rb.WakeUp();
        s.Steps(5);
        Assert.Equal(1, probe.Count("collision Floor"));

        // Knocked by a box dropped onto it: one start with that box, still none with the floor.
        s.Steps(300);
        other.Transform.Position = new Vector3(0, 2, 0);
        s.Steps(60);
        Assert.Equal(1, probe.Count("collision Other"));
        Assert.Equal(1, probe.Count("collision Floor"));

        // Lifted off and dropped: a new landing.
        s.Steps(300);
        Assert.True(rb.IsSleeping, "the box should sleep again");
        box.Transform.Position = new Vector3(-5, 3, 0);
        s.Steps(80);
        Assert.Equal(2, probe.Count("collision Floor"));
    }
}
