using System.Numerics;
using BayRush.Platform.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace BayRush.Platform.Physics;

/// <summary>
/// A collider the physics world simulates: its settings and the Jitter shape and body behind it. It
/// belongs to the nearest rigid body on its object or above it; without one it is static.
/// </summary>
public abstract class ShapeCollider : Collider
{
    private bool isTrigger;
    private float friction = 0.5f;
    private float bounciness;
    private Vector3 center;

    // Engine plumbing: a copy makes its own.
    [NonSceneField] internal PhysicsWorld? world;
    [NonSceneField] internal RigidBodyShape? core;        // the bare shape, rebuilt when its size changes
    [NonSceneField] internal TransformedShape? shape;     // core placed in the host body's frame
    [NonSceneField] internal RigidBody? host;             // the Jitter body holding the shape
    [NonSceneField] internal RigidBody? staticHost;       // own static body, used while no rigid body owns this collider
    [NonSceneField] internal Rigidbody? attached;
    [NonSceneField] internal Vector3 localPosition;       // pose in the owner's frame (before the centre-of-mass shift)
    [NonSceneField] internal Quaternion localRotation = Quaternion.Identity;
    [NonSceneField] internal long seenStamp = -1;
    // The transform's own stamp when seenStamp was last confirmed with its world pose fresh, and that seenStamp.
    [NonSceneField] internal int freshStamp = -1;
    [NonSceneField] internal long freshSeen = -1;
    [NonSceneField] internal bool shapeDirty = true;
    [NonSceneField] internal float solidMass;             // unit-density mass, for the owner's centre of mass

    /// <summary>Reports overlaps instead of colliding.</summary>
    [SceneField]
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; MarkShapeDirty(); } }
    }

    /// <summary>Friction coefficient; a touching pair uses the larger of the two bodies'.</summary>
    [SceneField]
    public float Friction
    {
        get => friction;
        set { friction = Math.Max(0f, value); MarkShapeDirty(); }
    }

    /// <summary>Restitution 0..1; a touching pair uses the larger of the two bodies'.</summary>
    [SceneField]
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0f, 1f); MarkShapeDirty(); }
    }

    /// <summary>Offset of the volume in the object's own space.</summary>
    [SceneField]
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>The rigid body this collider moves with; null when static.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>The object whose body this collider is part of: the rigid body's object, or its own when static.</summary>
    public SceneObject BodyObject => attached?.SceneObject ?? SceneObject;

    protected void MarkShapeDirty() => shapeDirty = true;

    /// <summary>Rebuilds <see cref="core"/> when the geometry at this world scale differs; true if it did.</summary>
    internal abstract bool RefreshCore(Vector3 scale);

    /// <summary>Extra rotation of the core in the object's frame (a capsule's axis).</summary>
    internal virtual Quaternion CoreRotation => Quaternion.Identity;

    protected internal override void OnEnable() => Engine.PhysicsWorld.AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);
}
