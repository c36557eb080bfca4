/*
 * Checks how a Rigidbody answers to gravity, transform writes, forces, a chosen centre of mass and
 * a moving parent. Each test sets up its own PhysicsScene, lets some steps pass, changes something
 * and reads the body or its transform back. A step lasts a fiftieth of a second, and the expected
 * velocities are derived from that.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void DroppedBoxComesToRestOnTheFloor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 3, 0), Vector3.One, dynamic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        s.Steps(150);
        // A one metre cube resting on y 0 has its centre at 0.5; the range leaves room for slight
        // sinking or a small gap at the contact.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        // The dot product is the cosine of half the angle between the rotations, so 0.999 allows a
        // lean of about 5°.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.999f);
    }

    [Fact]
    public void SettingTheTransformTeleportsADynamicBody()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        s.Steps(20);
        // The written position must win over the pose the body had. If the step copied the old
        // pose back, the box would return to x 0.
        box.Transform.Position = new Vector3(10, 0.5f, 3);
        s.Steps(20);
        Assert.InRange(box.Transform.Position.X, 9.99f, 10.01f);
        Assert.InRange(box.Transform.Position.Z, 2.99f, 3.01f);
    }

    [Fact]
    public void ForcesImpulsesAndFrozenAxes()
    {
        using var s = new PhysicsScene();
        var obj = s.Box("Box", new Vector3(0, 10, 0), Vector3.One, dynamic: true);
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.Mass = 2f;
        rb.UseGravity = false;
        s.Steps(2);
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);          // 2 m/s on 2 kg
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);   // 1 m/s whatever the mass
        s.Steps(1);
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.Equal(1f, rb.Velocity.Z, 3);

        // A push off-centre spins the body unless rotation is frozen.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), obj.Transform.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // Read without a step in between, so the impulse has to act at once. Its turning effect is
        // 0.5 × 10 = 5, and a solid 2 kg cube has an inertia of 1/3, which makes about 15 rad/s,
        // far above the limit.
        Assert.True(rb.AngularVelocity.Length() > 1f);
        // Clears the spin of the first push, so whatever is measured next comes from the second
        // one alone.
        rb.AngularVelocity = Vector3.Zero;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.AddForceAtPosition(new Vector3(0, 0, 10), obj.Transform.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, $"spins at {rb.AngularVelocity}");
    }

    [Fact]
    public void CentreOfMassDefaultsToTheCollidersAndCanBeSet()
    {
        using var s = new PhysicsScene();
        var obj = SceneObject.Create(s.Engine, "Car", new Vector3(0, 5, 0));
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        s.Steps(2);
        // No centre of mass was set, so it comes from the box's offset; in the world that is 5 + 1
        // = 6.
        Assert.Equal(new Vector3(0, 1, 0), rb.CenterOfMass);
        Assert.Equal(6f, rb.WorldCenterOfMass.Y, 4);

        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        s.Steps(1);
        Assert.Equal(4.5f, rb.WorldCenterOfMass.Y, 4);
        Assert.Equal(5f, obj.Transform.Position.Y, 4);   // the object does not jump
    }

    [Fact]
    public void AStandingKinematicBodyFollowsWhenItsParentMovesAndStopsWhenItStops()
    {
        using var s = new PhysicsScene();
        var rig = SceneObject.Create(s.Engine, "Rig", Vector3.Zero);
        var platform = s.Child(rig, "Platform", new Vector3(0, 1, 0));
        platform.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
        var rb = platform.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        s.Steps(10);   // standing long enough to be left alone
        Assert.Equal(new Vector3(0, 1, 0), rb.WorldCenterOfMass);

        // Only the parent moves: the platform's own transform is never written.
        rig.Transform.Position = new Vector3(0.5f, 0, 0);
        s.Steps(1);
        Assert.Equal(0.5f, rb.WorldCenterOfMass.X, 4);
        Assert.Equal(25f, rb.Velocity.X, 2);   // half a metre in a 50th of a second
        // A step without movement must bring the velocity back to zero: it follows from the change
        // of pose in that step and is not carried over.
        s.Steps(1);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        s.Steps(1);
        // A turn of 0.1 rad within one 0.02 s step is 5 rad/s.
        Assert.Equal(5f, rb.AngularVelocity.Y, 2);
        s.Steps(3);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // The platform sits straight above the rig's origin, on the axis of the turn, so turning
        // the rig leaves its centre at x 0.5.
        Assert.Equal(0.5f, rb.WorldCenterOfMass.X, 4);
    }
}
