using System.Numerics;
using System.Runtime.CompilerServices;
using BayRush.Platform.Core;
using Jitter2.Dynamics;

namespace BayRush.Platform.Physics;

/// <summary>
/// A ray-cast wheel of the nearest rigid body on its object or above it: a suspension spring and damper
/// along the wheel's up axis, a spinning wheel driven by motor and brake torque, and slip-based tyre
/// friction. It acts on the body only through impulses at the ground contact, inside the physics step.
/// </summary>
/// <remarks>
/// The mount point (the object's position plus <see cref="Center"/>) is the wheel centre at full
/// compression; the ray looks down the object's up axis for <see cref="SuspensionDistance"/> plus
/// <see cref="Radius"/>. <see cref="TargetPosition"/> is where the spring rests: 0 fully extended, 1 fully
/// compressed. A positive <see cref="SteerAngle"/> turns the tyre to the right. Readings (rpm, ground hit)
/// are those of the last step.
/// </remarks>
public sealed class WheelCollider : Component
{
    private float radius = 0.34f;
    private float mass = 20f;
    private float suspensionDistance = 0.2f;
    private float spring = 35000f;
    private float damper = 4500f;
    private float targetPosition = 0.5f;
    private float wheelDampingRate = 0.25f;
    private Vector3 center;
    private WheelFrictionCurve forwardFriction = WheelFrictionCurve.Create(0.4f, 1f, 0.8f, 0.5f);
    private WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.Create(0.2f, 1f, 0.5f, 0.75f);
    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;

    // Engine plumbing and per-step working state: a copy makes its own.
    [NonSceneField] internal PhysicsWorld? world;
    [NonSceneField] internal Rigidbody? car;
    [NonSceneField] internal Vector3 mountInBody;           // mount point from the centre of mass, body frame
    [NonSceneField] internal Quaternion rotationInBody = Quaternion.Identity;
    [NonSceneField] internal bool grounded;
    [NonSceneField] internal bool inHold;
    [NonSceneField] internal Vector3 point, normal, up, forward, side;
    [NonSceneField] internal float compression, overshoot, load, forwardImpulse;
    [NonSceneField] internal RigidBody? body;               // the car's body, for the step under way
    [NonSceneField] internal RigidBody? ground;
    [NonSceneField] internal bool groundMoves, groundTakesPush;
    [NonSceneField] internal Collider? groundCollider;
    [NonSceneField] internal float omega, spin, forwardSlip, sidewaysSlip;
    [NonSceneField] internal bool anchored;
    [NonSceneField] internal RigidBody? anchorBody;
    [NonSceneField] internal Vector3 anchorLocal;
    [NonSceneField] internal bool anchorWorldKnown;        // anchorWorld holds the anchor on still ground for this step
    [NonSceneField] internal Vector3 anchorWorld;
    [NonSceneField] internal float lastSteer, lastBrake;
    // The boxes around the car's wheel rays, asked of the tree once a step; the car's first wheel keeps them.
    [NonSceneField] internal readonly RayBatch rays = new();
    [NonSceneField] internal WheelCollider? firstOnCar, nextOnCar;
    [NonSceneField] internal float turnSin, turnCos;   // the steer's half-angle sine and cosine
    [NonSceneField] internal int turnSteerBits;
    [NonSceneField] internal bool turnKnown;
    // Set while its car runs the cheap far model: which axle, its share of the weight, its compression at rest.
    [NonSceneField] internal bool farFront;
    [NonSceneField] internal float farLoad, farCompression;

    [SceneField]
    public float Radius
    {
        get => radius;
        set => radius = Math.Max(0.01f, value);
    }

    /// <summary>Mass of the wheel in kg: with the radius it gives the wheel's inertia.</summary>
    [SceneField]
    public float Mass
    {
        get => mass;
        set => mass = Math.Max(0.01f, value);
    }

    /// <summary>Suspension travel in metres.</summary>
    [SceneField]
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => suspensionDistance = Math.Max(0f, value);
    }

    /// <summary>Spring rate in N/m.</summary>
    [SceneField]
    public float Spring
    {
        get => spring;
        set => spring = Math.Max(0f, value);
    }

    /// <summary>Damper rate in N·s/m.</summary>
    [SceneField]
    public float Damper
    {
        get => damper;
        set => damper = Math.Max(0f, value);
    }

    /// <summary>Where along the travel the spring rests: 0 fully extended, 1 fully compressed.</summary>
    [SceneField]
    public float TargetPosition
    {
        get => targetPosition;
        set => targetPosition = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Drag on the wheel's spin, in N·m per rad/s.</summary>
    [SceneField]
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => wheelDampingRate = Math.Max(0f, value);
    }

    /// <summary>The mount point's offset in the object's own space.</summary>
    [SceneField]
    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    /// <summary>Grip along the rolling direction against forward slip.</summary>
    [SceneField]
    public WheelFrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set => forwardFriction = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Grip across the tyre against the slip angle in radians.</summary>
    [SceneField]
    public WheelFrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set => sidewaysFriction = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Drive torque in N·m; negative drives backwards. Ignored while braking.</summary>
    [SceneField]
    public float MotorTorque
    {
        get => motorTorque;
        set => motorTorque = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Brake torque in N·m (0 or more; any value up to <see cref="float.MaxValue"/> is safe).</summary>
    [SceneField]
    public float BrakeTorque
    {
        get => brakeTorque;
        set => brakeTorque = value > 0f ? value : 0f;   // NaN and negatives release the brake
    }

    /// <summary>Steer angle in degrees about the wheel's up axis; positive turns right.</summary>
    [SceneField]
    public float SteerAngle
    {
        get => steerAngle;
        set => steerAngle = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Spin speed in revolutions per minute; positive while rolling forward.</summary>
    public float Rpm => omega * (60f / (2f * MathF.PI));

    /// <summary>True while the wheel touches the ground.</summary>
    public bool IsGrounded => grounded;

    /// <summary>The body this wheel pushes; null until it is in a physics world under a rigid body.</summary>
    public Rigidbody? AttachedRigidbody => car;

    /// <summary>The ground contact of the last step; false (and an all-zero hit) while in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!grounded)
        {
            hit = default;
            return false;
        }
        hit = new WheelHit
        {
            Collider = groundCollider,
            Point = point,
            Normal = normal,
            ForwardDir = forward,
            SidewaysDir = side,
            Force = load,
            ForwardSlip = forwardSlip,
            SidewaysSlip = sidewaysSlip,
        };
        return true;
    }

    /// <summary>The wheel centre on its suspension and its rotation from the object's, the steer and the spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        Quaternion r = t.Rotation;
        Vector3 mount = t.TransformPoint(center);
        Vector3 axis = Vector3.Transform(Vector3.UnitY, r);
        float drop = grounded ? suspensionDistance - compression : suspensionDistance;
        position = mount - axis * drop;
        rotation = r * SteerTurn(Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
    }

    /// <summary>
    /// The steer as a turn about <paramref name="axis"/>: what <see cref="Quaternion.CreateFromAxisAngle"/>
    /// works out, with its sine and cosine kept until the steer angle changes (the physics substeps and the
    /// pose each frame all ask). Keyed on the bits, so -0 and +0 each get their own sine, as a fresh
    /// computation would.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Quaternion SteerTurn(Vector3 axis)
    {
        int bits = BitConverter.SingleToInt32Bits(steerAngle);
        if (!turnKnown || bits != turnSteerBits)
        {
            (turnKnown, turnSteerBits) = (true, bits);
            (turnSin, turnCos) = float.SinCos(steerAngle * (MathF.PI / 180f) * 0.5f);
        }
        return new Quaternion(axis * turnSin, turnCos);
    }

    /// <summary>Lets go of a low-speed hold and its anchor: the next hold anchors afresh.</summary>
    internal void ReleaseHold()
    {
        inHold = false;
        anchored = false;
        anchorBody = null;
        anchorWorldKnown = false;
    }

    /// <summary>Clears what the last contact left: an idle or removed wheel reads as in the air.</summary>
    internal void ClearContact()
    {
        grounded = false;
        ReleaseHold();
        ground = null;
        groundMoves = groundTakesPush = false;
        groundCollider = null;
        point = normal = forward = side = Vector3.Zero;
        load = forwardImpulse = forwardSlip = sidewaysSlip = 0f;
    }

    protected internal override void OnEnable() => Engine.PhysicsWorld.AddWheel(this);

    protected internal override void OnDisable() => world?.RemoveWheel(this);
}
