using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

/// <summary>
/// A collider's shape as placed in its body, knowing its collider: the broad-phase filter, rays and the
/// trigger pass find it from a tree proxy without a dictionary look-up.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(ShapeCollider collider, RigidBodyShape shape, JVector translation)
        : base(shape, translation) => Collider = collider;

    public ColliderShape(ShapeCollider collider, RigidBodyShape shape, JVector translation, JMatrix transformation)
        : base(shape, translation, transformation) => Collider = collider;

    public ShapeCollider Collider { get; }
}
