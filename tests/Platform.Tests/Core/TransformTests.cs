/*
 * Checks the geometry of Transform and the Rotation helpers with poses that can be worked out by
 * hand. Angles are in degrees, +Z is forward, +X right and +Y up, and a child's world pose comes
 * from its local values and its parent. Make builds objects without an engine, Near and NearAngles
 * compare within a rounding tolerance, and only the tests that need identical bits use
 * Assert.Equal.
 */
using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// A NaN distance is not below the tolerance, so a pose that is not finite fails here as well.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the plain numbers without wrapping, so 359.9995 does not pass for an expected 0.
    /// The range check also rejects a reading of 360.
    /// </summary>
    private static void NearAngles(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(actual[i], 0f, 359.9999f);
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-3f, $"expected {expected}, got {actual}");
        }
    }

    private static Transform Make(string name, Vector3 position = default, Vector3 euler = default, float scale = 1f)
    {
        // Created with no engine and no parent, so position and rotation are local and world
        // values at once.
        var t = SceneObject.Create(null, name, position, Rotation.Euler(euler)).Transform;
        t.LocalScale = new Vector3(scale);
        return t;
    }

    [Fact]
    public void Reparent_KeepsTheWorldPose_OrTheLocalValuesWhenAskedTo()
    {
        // With a yaw of 90 the parent's forward is world +X and its right is world -Z; the numbers
        // below follow from that.
        var parent = Make("Parent", new Vector3(10, 0, 0), new Vector3(0, 90, 0), scale: 2f);
        var child = Make("Child", new Vector3(1, 2, 3), new Vector3(0, 30, 0));

        child.SetParent(parent);
        Near(new Vector3(1, 2, 3), child.Position);
        NearAngles(new Vector3(0, 30, 0), child.EulerAngles);
        Near(Vector3.One, child.LossyScale);
        // The child is (-9, 2, 3) away from the parent. Along the parent's right, up and forward
        // that is (-3, 2, -9), and halved by the scale of 2 it gives (-1.5, 1, -4.5). The local
        // yaw is 30 - 90 = -60, read back as 300.
        Near(new Vector3(-1.5f, 1, -4.5f), child.LocalPosition);
        NearAngles(new Vector3(0, 300, 0), child.LocalEulerAngles);
        Near(new Vector3(0.5f), child.LocalScale);

        // The child follows its parent.
        parent.Position = Vector3.Zero;
        Near(new Vector3(-9, 2, 3), child.Position);

        child.SetParent(null);
        Near(new Vector3(-9, 2, 3), child.Position);
        NearAngles(new Vector3(0, 30, 0), child.EulerAngles);

        // Now the numbers (-9, 2, 3) stay as local values and the world position moves. Scaled
        // they are (-18, 4, 6); -18 along right gives z = 18, and 6 along forward gives x = 6.
        child.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(-9, 2, 3), child.LocalPosition);
        Near(new Vector3(6, 4, 18), child.Position);

        // The child already hangs under this parent, so the call would close a loop and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// 735 is two full turns and 15 more. For -0.00001, adding 360 in float rounds to exactly 360,
    /// which must still read as 0. At a pitch of 90, yaw and roll turn about the same line, so the
    /// reading has to settle on one split between them.
    /// </summary>
    [Theory]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(0, -0.00001f, 0, 0, 0, 0)]
    [InlineData(350, 735, -30, 350, 15, 330)]
    [InlineData(90, 0, 0, 90, 0, 0)]
    public void EulerAngles_ReadBackBetween0And360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = Make("T");
        t.EulerAngles = new Vector3(x, y, z);
        NearAngles(new Vector3(ex, ey, ez), t.EulerAngles);
    }

    [Fact]
    public void Yaw_WrapsFrom359To0()
    {
        var t = Make("T", euler: new Vector3(0, 358, 0));
        t.Rotate(0, 1, 0);
        NearAngles(new Vector3(0, 359, 0), t.EulerAngles);
        t.Rotate(0, 1, 0);
        NearAngles(Vector3.Zero, t.EulerAngles);
        t.Rotate(0, 1, 0);
        NearAngles(new Vector3(0, 1, 0), t.EulerAngles);
    }

    /// <summary>
    /// The columns are pitch, yaw and roll, then the expected forward, right and up. In the last
    /// row a roll of 90 turns right to world up and up to world -X.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1, 0, 1, 0)] // a positive yaw turns forward towards right
    [InlineData(90, 0, 0, 0, -1, 0, 1, 0, 0, 0, 0, 1)] // a positive pitch lowers the nose
    [InlineData(0, 0, 90, 0, 0, 1, 0, 1, 0, -1, 0, 0)]
    public void DirectionVectors_FollowTheRotation(float x, float y, float z, float fx, float fy, float fz, float rx, float ry, float rz, float ux, float uy, float uz)
    {
        var t = Make("T", euler: new Vector3(x, y, z));
        Near(new Vector3(fx, fy, fz), t.Forward);
        Near(new Vector3(rx, ry, rz), t.Right);
        Near(new Vector3(ux, uy, uz), t.Up);
    }

    // Physics writes bodies back and wheels follow their colliders through the one call; recordings
    // replay to the bit, so it must give exactly what the two setters give, under any parent.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(10f, 35f, -20f, 2f, 0.5f, 3f)]
    [InlineData(-4f, 170f, 89f, 1f, 0f, 1f)]
    public void SetPositionAndRotation_GivesExactlyWhatTheTwoSettersGive(float px, float yaw, float pitch, float sx, float sy, float sz)
    {
        // Builds a new parent and child on each call, so both ways start from the same state and
        // neither sees the other's writes. The parent's scale may be uneven, or 0 on one axis,
        // where undoing it cannot be an ordinary division.
        Transform Child()
        {
            var parent = Make("Parent", new Vector3(px, 1.5f, 7f), new Vector3(pitch, yaw, 13f));
            parent.LocalScale = new Vector3(sx, sy, sz);
            var child = Make("Child");
            child.SetParent(parent, keepWorldPose: false);
            return child;
        }
        var position = new Vector3(3.3f, -2.1f, 8.7f);
        var rotation = Rotation.Euler(new Vector3(12f, 250f, -33f));
        var apart = Child();
        apart.Position = position;
        apart.Rotation = rotation;
        var together = Child();
        together.SetPositionAndRotation(position, rotation);
        Assert.Equal(apart.LocalPosition, together.LocalPosition);
        Assert.Equal(apart.LocalRotation, together.LocalRotation);
        // Without a parent, the local values are the world values: the position is kept exactly
        // and the rotation is stored normalised.
        var root = Make("Root");
        root.SetPositionAndRotation(position, rotation);
        Assert.Equal(position, root.LocalPosition);
        Assert.Equal(Quaternion.Normalize(rotation), root.LocalRotation);
    }

    [Fact]
    public void Rotate_InTheObjectsOwnFrameOrTheWorlds()
    {
        // Nose straight down: its own up is world forward.
        var own = Make("Own", euler: new Vector3(90, 0, 0));
        var world = Make("World", euler: new Vector3(90, 0, 0));
        // About its own up, which is world +Z here, the nose swings from -Y to +X. About world up,
        // the nose lies on the axis and stays, and only right turns, from +X to -Z.
        own.Rotate(0, 90, 0, Space.Self);
        world.Rotate(0, 90, 0, Space.World);

        Near(new Vector3(1, 0, 0), own.Forward);
        Near(new Vector3(0, -1, 0), world.Forward);
        Near(new Vector3(0, 0, -1), world.Right);
    }

    [Fact]
    public void WorldToLocal_UndoesPositionRotationAndScale()
    {
        var parent = Make("Parent", new Vector3(10, 0, 0), new Vector3(0, 90, 0), scale: 2f);
        var child = Make("Child");
        child.SetParent(parent, keepWorldPose: false);

        // World +Z is on the left of something that faces +X.
        Near(new Vector3(-0.5f, 0, 0), parent.InverseTransformPoint(new Vector3(10, 0, 1)));
        // A direction ignores scale, so its length stays 1. A point and a vector are divided by
        // the scale of 2, giving 0.5, and only the point also has the parent's position taken off.
        Near(new Vector3(-1, 0, 0), parent.InverseTransformDirection(Vector3.UnitZ));
        Near(new Vector3(-0.5f, 0, 0), parent.InverseTransformVector(Vector3.UnitZ));

        var p = new Vector3(3, -4, 7);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        // The child has no offset, turn or scale of its own, so it must map points just as its
        // parent does.
        Near(parent.TransformPoint(p), child.TransformPoint(p));
        Near(new Vector3(10 + 14, -8, -6), parent.TransformPoint(p));
    }

    [Fact]
    public void RotateTowards_TurnsByAtMostTheStep_TheShortWay()
    {
        var yaw90 = Rotation.Euler(0, 90, 0);
        Assert.Equal(90f, Rotation.Angle(Quaternion.Identity, yaw90), 2);
        NearAngles(new Vector3(0, 30, 0), Rotation.ToEuler(Rotation.RotateTowards(Quaternion.Identity, yaw90, 30f)));
        // A step of 200 is more than the 90 to go, so the turn ends on the target and does not
        // overshoot.
        Assert.True(Rotation.Angle(yaw90, Rotation.RotateTowards(Quaternion.Identity, yaw90, 200f)) < 0.01f);
        // From 350 to 10 the short way is 20 degrees up through 0, so a step of 5 gives 355; the
        // long way would give 345.
        NearAngles(new Vector3(0, 355, 0), Rotation.ToEuler(Rotation.RotateTowards(Rotation.Euler(0, 350, 0), Rotation.Euler(0, 10, 0), 5f)));
    }

    [Theory]
    [InlineData(1, 0, 1, 0, 45, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    [InlineData(0, 0, -5, 0, 180, 0)]
    [InlineData(-3, 0, 0, 0, 270, 0)]
    public void LookRotation_FacesTheDirectionWithUpKeptUp(float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var direction = new Vector3(dx, dy, dz);
        var q = Rotation.LookRotation(direction);
        NearAngles(new Vector3(ex, ey, ez), Rotation.ToEuler(q));
        Near(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, q));
        // Many rotations face a given direction; this rules out those that hang upside down.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);

        var t = Make("T", new Vector3(1, 1, 1));
        // LookAt takes a point, not a direction, so the object's own position is added.
        t.LookAt(new Vector3(1, 1, 1) + direction);
        Near(Vector3.Normalize(direction), t.Forward);
    }

    [Fact]
    public void LookRotation_StraightUpOrAtNothing_StaysFinite()
    {
        // Looking along world up leaves no sideways axis to derive from the two, the case where a
        // plain cross product gives zero length and then NaN.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.LookRotation(Vector3.UnitY)));
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));
    }
}
