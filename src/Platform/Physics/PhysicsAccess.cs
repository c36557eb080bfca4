using BayRush.Platform.Core;

namespace BayRush.Platform.Physics;

/// <summary>
/// Lets code that knows the physics world reach all of it (<c>Engine.PhysicsWorld</c>) and the rigid
/// bodies behind the colliders and hits that components are handed.
/// </summary>
public static class PhysicsAccess
{
    extension(EngineCore engine)
    {
        /// <summary>The whole physics world; components see only its queries, as <c>Physics</c>.</summary>
        public PhysicsWorld PhysicsWorld => (PhysicsWorld)engine.Physics;
    }

    extension(Collider collider)
    {
        /// <summary>The rigid body this collider moves with; null when static.</summary>
        public Rigidbody? AttachedRigidbody => ((ShapeCollider)collider).attached;
    }

    extension(RaycastHit hit)
    {
        /// <summary>The rigid body the collider hit belongs to, if any.</summary>
        public Rigidbody? Rigidbody => hit.Collider?.AttachedRigidbody;
    }
}
