using System.Numerics;
using BayRush.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

/// <summary>
/// Makes its object a body moved by the physics world. Colliders on the object and on its children
/// (down to the next rigid body) make up its shape.
/// </summary>
/// <remarks>
/// The centre of mass is the mass-weighted centre of the solid colliders unless set. Setting the
/// transform of a dynamic body teleports it; a kinematic body follows its transform and pushes what it meets.
/// </remarks>
public sealed class Rigidbody : Component, ICloneCallback
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private float sleepThreshold = 0.1f;
    private Vector3 velocity;          // kept while out of the world, applied when the body is made
    private Vector3 angularVelocity;
    private Vector3 centerOfMassSetting;
    internal bool centerOfMassSet;

    // Engine plumbing: a copy makes its own.
    [NonSceneField] internal PhysicsWorld? world;
    [NonSceneField] internal RigidBody? body;
    [NonSceneField] internal Vector3 centerOfMass;     // in effect: set, or computed from the colliders
    [NonSceneField] internal bool massDirty = true;
    [NonSceneField] internal bool poseDirty = true;
    [NonSceneField] internal int writtenStamp = -1;
    [NonSceneField] internal Vector3 syncedScale = new(float.NaN);
    // Asleep now and at the last step's end: nothing it touches or overlaps can have changed on its side.
    [NonSceneField] internal bool frozen;
    [NonSceneField] internal bool wasAsleep;
    [NonSceneField] internal long contactsSeenStep = -1;   // last step its contacts were looked at
    // A kinematic body found standing on its transform: the transform's stamp and the body's pose then.
    [NonSceneField] internal int restStamp = -1;
    [NonSceneField] internal JVector restPosition;
    [NonSceneField] internal JQuaternion restOrientation;
    [NonSceneField] internal Vector3 restCenterOfMass;
    // Detail by distance: whether the body may leave full physics far from the focus, and its cheap model's state.
    [NonSceneField] private bool simplifyWhenFar;
    [NonSceneField] internal bool far;
    [NonSceneField] internal readonly List<WheelCollider> farWheels = new(4);
    [NonSceneField] internal float farWheelbase, farRearZ, farRide, farRolling, farWheelDrag, farSpinMass, farGrip, farSpeed, farYawRate;
    [NonSceneField] internal Vector3 farNormal, farGroundPoint;
    [NonSceneField] internal bool farGroundKnown;
    [NonSceneField] internal int farFronts;
    [NonSceneField] internal ShapeCollider? farGround;

    [SceneField]
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The mass must be a positive number.");
            mass = value;
            massDirty = true;
        }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    [SceneField]
    public float Drag
    {
        get => drag;
        set { drag = Math.Max(0f, value); ApplySettings(); }
    }

    [SceneField]
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = Math.Max(0f, value); ApplySettings(); }
    }

    [SceneField]
    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; ApplySettings(); }
    }

    /// <summary>Moved only by its transform; pushes dynamic bodies, is not pushed.</summary>
    [SceneField]
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            ApplySettings();
        }
    }

    /// <summary>Below this speed (m/s, and rad/s for spin) for a second the body falls asleep; 0 keeps it awake.</summary>
    [SceneField]
    public float SleepThreshold
    {
        get => sleepThreshold;
        set { sleepThreshold = Math.Max(0f, value); ApplySettings(); }
    }

    [SceneField]
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; ApplySettings(); }
    }

    /// <summary>Centre of mass in the object's own space; setting it fixes it there.</summary>
    [SceneField]
    public Vector3 CenterOfMass
    {
        get => body == null && centerOfMassSet ? centerOfMassSetting : centerOfMass;
        set
        {
            centerOfMassSetting = value;
            centerOfMassSet = true;
            massDirty = true;
        }
    }

    internal Vector3 CenterOfMassSetting => centerOfMassSetting;

    /// <summary>The centre of mass in the world.</summary>
    public Vector3 WorldCenterOfMass => body != null ? PhysicsWorld.ToVector(body.Position) : Transform.TransformPoint(centerOfMass);

    [SceneField]
    public Vector3 Velocity
    {
        get => body != null ? PhysicsWorld.ToVector(body.Velocity) : velocity;
        set
        {
            velocity = value;
            if (body != null && body.MotionType == MotionType.Dynamic)
            {
                body.Velocity = PhysicsWorld.ToJ(value);
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    [SceneField]
    public Vector3 AngularVelocity
    {
        get => body != null ? PhysicsWorld.ToVector(body.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null && body.MotionType == MotionType.Dynamic)
            {
                body.AngularVelocity = PhysicsWorld.ToJ(value);
                body.SetActivationState(true);
            }
        }
    }

    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>
    /// Lets a wheeled body run a cheap model instead of its wheels and the solver while it is far from the
    /// world's <see cref="PhysicsWorld.DetailFocus"/>. Off by default: only cars nobody drives should set it.
    /// </summary>
    public bool SimplifyWhenFar
    {
        get => simplifyWhenFar;
        set
        {
            if (simplifyWhenFar == value)
                return;
            simplifyWhenFar = value;
            world?.OnSimplifyChanged(this);
        }
    }

    /// <summary>True while the body runs the cheap far model.</summary>
    public bool IsSimplified => far && body != null;

    public void WakeUp() => body?.SetActivationState(true);

    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Velocity of the body at a world point, spin included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null)
            return velocity;
        return PhysicsWorld.ToVector(body.Velocity + body.AngularVelocity % (PhysicsWorld.ToJ(worldPoint) - body.Position));
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush())
            return;
        JVector impulse = PhysicsWorld.ToJ(ToImpulse(force, mode));
        body!.ApplyImpulse(impulse, true);
    }

    /// <summary>Applies a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush())
            return;
        JVector impulse = PhysicsWorld.ToJ(ToImpulse(force, mode));
        JVector at = PhysicsWorld.ToJ(position);
        body!.ApplyImpulse(impulse, at, true);
    }

    /// <summary>Applies a torque (world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush())
            return;
        JVector t = PhysicsWorld.ToJ(ToImpulse(torque, mode));
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
            t *= 1f / body!.Mass;       // scaled back: an angular acceleration ignores inertia
        body!.AngularVelocity += JVector.Transform(t, body.Data.InverseInertiaWorld);
        body.SetActivationState(true);
    }

    private bool CanPush() => body != null && body.MotionType == MotionType.Dynamic && IsFinite(body.Mass);

    private Vector3 ToImpulse(Vector3 f, ForceMode mode)
    {
        // Forces act over one fixed step; applying them as an impulse now makes them act in the coming step.
        float dt = Engine.Time.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => f * dt,
            ForceMode.Acceleration => f * (dt * body!.Mass),
            ForceMode.Impulse => f,
            _ => f * body!.Mass,
        };
    }

    private static bool IsFinite(float v) => float.IsFinite(v);

    internal void ApplySettings()
    {
        if (body == null)
            return;
        // A far car is kinematic underneath while its settings still say dynamic.
        MotionType type = isKinematic || far ? MotionType.Kinematic : MotionType.Dynamic;
        bool changed = body.MotionType != type;
        if (changed)
        {
            body.MotionType = type;
            massDirty = true;
        }
        // Made kinematic by the game: it stops. A far car is kinematic already and still carries the
        // cheap model's velocity, which would carry it on.
        if (isKinematic && (changed || far))
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        float dt = owner?.Engine?.Time.FixedDeltaTime ?? 0.02f;
        body.Damping = (Math.Min(1f, drag * dt), Math.Min(1f, angularDrag * dt));
        body.AffectedByGravity = useGravity;
        body.DeactivationThreshold = (sleepThreshold, sleepThreshold);
        MotionAxes allowed = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (body.AllowedMotion != allowed)
            body.AllowedMotion = allowed;
        body.SetActivationState(true);
    }

    /// <summary>The velocity kept while the body was out of the world, for when it comes back.</summary>
    internal (Vector3 Linear, Vector3 Angular) StoredVelocity => (velocity, angularVelocity);

    internal void StoreVelocity()
    {
        if (body == null)
            return;
        velocity = PhysicsWorld.ToVector(body.Velocity);
        angularVelocity = PhysicsWorld.ToVector(body.AngularVelocity);
    }

    /// <summary>A copy of a live body starts with the velocity the body has now.</summary>
    void ICloneCallback.OnCloned(Component source)
    {
        var from = (Rigidbody)source;
        velocity = from.Velocity;
        angularVelocity = from.AngularVelocity;
    }

    protected internal override void OnEnable() => Engine.PhysicsWorld.AddBody(this);

    protected internal override void OnDisable() => world?.RemoveBody(this);
}
