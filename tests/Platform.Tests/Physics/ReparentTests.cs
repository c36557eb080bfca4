using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class ReparentTests
{
    [Fact]
    public void ACollisionPartMovedToAnotherBodyGoesWithIt()
    {
        using var s = new PhysicsScene();
        var x = SceneObject.Create(s.Engine, "X", new Vector3(0, 5, 0));
        var y = SceneObject.Create(s.Engine, "Y", new Vector3(10, 5, 0));
        foreach (var body in new[] { x, y })
            body.AddComponent<Rigidbody>().UseGravity = false;
        // The collider sits two levels down, under a part that is moved as a whole.
        var part = s.Child(x, "Part", Vector3.Zero);
        s.Child(part, "Plate", Vector3.Zero).AddComponent<BoxCollider>();
        s.Steps(2);
        var physics = s.Engine.Physics;
        Assert.True(physics.Raycast(new Vector3(0, 5, -5), Vector3.UnitZ, out var hit));
        Assert.Equal(("Plate", "X"), (hit.SceneObject!.Name, hit.Rigidbody!.Name));

        part.Transform.SetParent(y.Transform, keepWorldPose: false);
        s.Steps(1);
        Assert.False(physics.Raycast(new Vector3(0, 5, -5), Vector3.UnitZ, out _));
        Assert.True(physics.Raycast(new Vector3(10, 5, -5), Vector3.UnitZ, out hit));
        Assert.Equal(("Plate", "Y", 4.5f), (hit.SceneObject!.Name, hit.Rigidbody!.Name, hit.Distance));

        // Moving the part inside its new body moves the plate too.
        part.Transform.LocalPosition = new Vector3(0, 2, 0);
        s.Steps(1);
        Assert.True(physics.Raycast(new Vector3(10, 7, -5), Vector3.UnitZ, out hit));
        Assert.Equal("Plate", hit.SceneObject!.Name);
    }

    [Fact]
    public void ObjectsPutInAMovedCabinAreWhereItIsAtTheNextStep()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cabin = SceneObject.Create(s.Engine, "Cabin");
        var car = s.Box("Car", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        var sign = SceneObject.Create(s.Engine, "Sign", new Vector3(3, 0.5f, 0));
        s.Child(sign, "Board", Vector3.Zero).AddComponent<BoxCollider>();   // static, one level down
        s.Steps(30);
        car.Transform.SetParent(cabin.Transform);
        sign.Transform.SetParent(cabin.Transform);

        // The cabin is moved by its transform; nothing reads the children before the step.
        cabin.Transform.Position = new Vector3(0, 5, 0);
        s.Steps(1);
        var physics = s.Engine.Physics;
        Assert.True(physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Car", hit.SceneObject!.Name);
        Assert.InRange(hit.Point.Y, 5.95f, 6.01f);
        Assert.True(physics.Raycast(new Vector3(3, 20, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Board", hit.SceneObject!.Name);
        Assert.Equal(6f, hit.Point.Y, 3);

        cabin.Transform.Position = new Vector3(0, 9, 0);
        s.Steps(1);
        Assert.True(physics.Raycast(new Vector3(3, 20, 0), -Vector3.UnitY, out hit));
        Assert.Equal(10f, hit.Point.Y, 3);
        // The car falls back to the floor as a body of its own.
        s.Steps(150);
        Assert.InRange(car.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void ReparentingElsewhere_DoesNotWakeABoxAsleepOnTheFloor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var crate = s.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true).GetComponent<Rigidbody>()!;
        s.Steps(150);
        Assert.True(crate.IsSleeping);

        // A re-parenting anywhere resyncs every collider; a floor that did not move must not be rewritten.
        var a = SceneObject.Create(s.Engine, "A");
        var b = SceneObject.Create(s.Engine, "B");
        for (int i = 0; i < 5; i++)
        {
            a.Transform.SetParent(i % 2 == 0 ? b.Transform : null);
            s.Steps(1);
            Assert.True(crate.IsSleeping);
        }
    }
}
