using System.Numerics;
using BayRush.Platform.Core;
using Jitter2.Dynamics;

namespace BayRush.Platform.Physics;

/// <summary>
/// Detail by distance for wheeled bodies that opt in (<see cref="Rigidbody.SimplifyWhenFar"/>): beyond
/// <see cref="PhysicsWorld.FarDistance"/> from the world's <see cref="PhysicsWorld.DetailFocus"/> such a car
/// leaves the wheel model and the solver and runs a cheap one instead, and it comes back to full physics
/// within <see cref="PhysicsWorld.NearDistance"/>, before anyone near the focus can see the difference.
/// </summary>
/// <remarks>
/// The cheap model: a kinematic body moved by velocity. It rolls along the ground at the speed the
/// wheels' torques give it, turns by its front wheels' steer as a bicycle does, and rides at its
/// suspension's rest height over what one ray a step finds under it. Its wheels report that ground and
/// spin at the ground speed, so whoever drives it reads what the full model would show. The gap between
/// the two radii keeps a car on the line from switching back and forth. Decided from positions only, in
/// creation order.
/// </remarks>
internal sealed class FarCars
{
    private const float RollingResistance = 0.015f;   // as the full wheel model's
    private const float RayLift = 0.5f;                // the ground ray starts this far above the centre of mass
    private const float RayReach = 1.5f;               // and reaches this far below the ride height
    // Between rays the ground is taken as the plane the last one found. A car this close to coming back
    // looks every step, so it comes back onto the ground as it is.
    private const int RayEvery = 4;
    private const float FreshRayMargin = 10f;

    private readonly PhysicsWorld physics;
    private readonly List<Rigidbody> cars = new();
    private readonly List<WheelCollider> wheels = new();

    public FarCars(PhysicsWorld physics) => this.physics = physics;

    public void Add(Rigidbody rb)
    {
        if (!cars.Contains(rb))
            CreationOrder.Insert(cars, rb);
    }

    public void Remove(Rigidbody rb)
    {
        cars.Remove(rb);
        rb.far = false;
    }

    public void AddWheel(WheelCollider w) => CreationOrder.Insert(wheels, w);

    public void RemoveWheel(WheelCollider w) => wheels.Remove(w);

    /// <summary>
    /// Puts a far car back on full physics at once, where it stands; it may go far again at the next step.
    /// Its axles and loads were worked out from the wheels it had, so a change to them starts it afresh.
    /// </summary>
    public void BringBack(Rigidbody rb)
    {
        if (rb.far && rb.body != null)
            GoNear(rb, rb.body);
    }

    /// <summary>Every far car back on full physics (a wheel joined the world and may belong to one of them).</summary>
    public void BringAllBack()
    {
        for (int i = 0; i < cars.Count; i++)
            BringBack(cars[i]);
    }

    /// <summary>Before the wheels and the solver: switch cars across the radii, then move the far ones for this step.</summary>
    public void Step(float dt)
    {
        if (cars.Count == 0)
            return;
        var focus = physics.DetailFocus;
        RigidBody? f = focus?.body;
        Vector3 at = f == null ? default : PhysicsWorld.ToVector(f.Position);
        float far = physics.FarDistance, near = physics.NearDistance;
        for (int i = 0; i < cars.Count; i++)
        {
            var rb = cars[i];
            var b = rb.body;
            if (b == null)
                continue;
            float d2 = f == null ? 0f : Vector3.DistanceSquared(PhysicsWorld.ToVector(b.Position), at);
            bool wantFar = f != null && rb != focus && !rb.IsKinematic && (rb.far ? d2 >= near * near : d2 > far * far);
            if (wantFar && !rb.far)
                GoFar(rb, b);
            else if (!wantFar && rb.far)
                GoNear(rb, b);
            if (rb.far)
            {
                float fresh = near + FreshRayMargin;
                // Spread over the steps by the car's place in the list, so each step casts for a share of them.
                bool look = !rb.farGroundKnown || d2 < fresh * fresh || (physics.StepCount + i) % RayEvery == 0;
                Move(rb, b, dt, look);
                physics.FarCarSteps++;
            }
        }
    }

    /// <summary>Leaves full physics, if the car stands on all its wheels; otherwise it tries again next step.</summary>
    private void GoFar(Rigidbody rb, RigidBody b)
    {
        if (!b.IsActive || b.MotionType != MotionType.Dynamic)
            return;
        var own = rb.farWheels;
        own.Clear();
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.car != rb)
                continue;
            if (!w.grounded)
                return;     // in the air or on a wall: stay physical until it lands
            own.Add(w);
        }
        if (own.Count == 0)
            return;

        // Axles from the mounts: the front ones steer, the lever rule shares the weight between them.
        float meanZ = 0f;
        for (int i = 0; i < own.Count; i++)
            meanZ += own[i].mountInBody.Z;
        meanZ /= own.Count;
        float frontZ = 0f, rearZ = 0f;
        int fronts = 0, rears = 0;
        for (int i = 0; i < own.Count; i++)
        {
            var w = own[i];
            w.farFront = w.mountInBody.Z > meanZ;
            if (w.farFront) { frontZ += w.mountInBody.Z; fronts++; }
            else { rearZ += w.mountInBody.Z; rears++; }
        }
        float mass = b.Mass;
        float weight = mass * physics.Gravity.Length();
        float frontShare = 0.5f;
        rb.farWheelbase = 0f;
        rb.farRearZ = 0f;
        if (fronts > 0 && rears > 0)
        {
            frontZ /= fronts;
            rearZ /= rears;
            rb.farRearZ = rearZ;
            rb.farWheelbase = frontZ - rearZ;
            frontShare = Math.Clamp(-rearZ / rb.farWheelbase, 0f, 1f);
        }
        else
        {
            fronts = 0;
            rears = own.Count;
            frontShare = 0f;
        }

        // Each wheel at its rest compression under that load; the body rides where they put it on average.
        float ride = 0f, spinMass = 0f, grip = 0f, rolling = 0f, drag = 0f;
        for (int i = 0; i < own.Count; i++)
        {
            var w = own[i];
            float travel = w.SuspensionDistance;
            w.farLoad = w.farFront ? weight * frontShare / fronts : weight * (1f - frontShare) / rears;
            rolling += RollingResistance * w.farLoad;
            drag += w.WheelDampingRate / (w.Radius * w.Radius);   // spin drag felt at the ground, per m/s
            float rest = w.Spring > 0f ? w.TargetPosition * travel + w.farLoad / w.Spring : travel;
            rest = Math.Clamp(rest, 0f, travel);
            ride += travel + w.Radius - rest - w.mountInBody.Y;
            spinMass += 0.5f * w.Mass;     // inertia ½·m·r² over r²
            grip += w.SidewaysFriction.Peak;
        }
        rb.farRide = ride / own.Count;
        rb.farRolling = rolling;
        rb.farWheelDrag = drag;
        rb.farFronts = fronts;
        rb.farSpinMass = spinMass;
        rb.farGrip = grip / own.Count;
        for (int i = 0; i < own.Count; i++)
        {
            var w = own[i];
            // The compression that riding at that height gives this wheel, so its pose matches the body's.
            w.farCompression = Math.Clamp(w.SuspensionDistance + w.Radius - (rb.farRide + w.mountInBody.Y), 0f, w.SuspensionDistance);
            w.ReleaseHold();
        }
        rb.farNormal = Vector3.UnitY;
        rb.farGroundKnown = false;
        rb.farGround = null;
        rb.farYawRate = 0f;
        // The bicycle runs on the rear axle's speed along the car, taken from the body as full physics left it.
        ref RigidBodyData d = ref b.Data;
        Quaternion q = PhysicsWorld.ToQuaternion(d.Orientation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 rear = Vector3.Transform(new Vector3(0f, 0f, rb.farRearZ), q);
        Vector3 rearVelocity = PhysicsWorld.ToVector(d.Velocity + d.AngularVelocity % PhysicsWorld.ToJ(rear));
        rb.farSpeed = Vector3.Dot(rearVelocity, forward);
        // Kinematic keeps the velocities: the next move starts from what full physics left.
        b.MotionType = MotionType.Kinematic;
        rb.far = true;
    }

    /// <summary>Back to full physics with the speed along the ground and the turn, the suspension at rest under it.</summary>
    private static void GoNear(Rigidbody rb, RigidBody b)
    {
        rb.far = false;
        if (rb.IsKinematic)
            return;     // made kinematic by the game meanwhile: it follows its transform from now on
        ref RigidBodyData d = ref b.Data;
        Vector3 n = rb.farNormal;
        Vector3 v = PhysicsWorld.ToVector(d.Velocity);
        // The height corrections were the cheap model's own: the suspension starts at rest.
        d.Velocity = PhysicsWorld.ToJ(v - n * Vector3.Dot(v, n));
        d.AngularVelocity = PhysicsWorld.ToJ(n * rb.farYawRate);
        b.MotionType = MotionType.Dynamic;
        b.SetActivationState(true);
        var own = rb.farWheels;
        for (int i = 0; i < own.Count; i++)
        {
            var w = own[i];
            w.ReleaseHold();
            w.forwardImpulse = 0f;
        }
    }

    /// <summary>One step of the cheap model: speed from the torques, turn from the steer, height from the ground.</summary>
    private void Move(Rigidbody rb, RigidBody b, float dt, bool look)
    {
        ref RigidBodyData d = ref b.Data;
        Quaternion q = PhysicsWorld.ToQuaternion(d.Orientation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 right = Vector3.Cross(up, forward);
        Vector3 com = PhysicsWorld.ToVector(d.Position);
        Vector3 gravity = physics.Gravity;
        var own = rb.farWheels;

        if (look || rb.farGround?.host == null)
        {
            rb.farGroundKnown = physics.Raycast(com + up * RayLift, -up, out RaycastHit hit, rb.farRide + RayLift + RayReach, false, b)
                && hit.Collider is ShapeCollider { host: not null };
            if (rb.farGroundKnown)
            {
                rb.farGroundPoint = hit.Point;
                rb.farNormal = hit.Normal;
                rb.farGround = (ShapeCollider)hit.Collider!;
            }
        }
        if (!rb.farGroundKnown)
        {
            // Nothing under it: it falls, wheels in the air still spinning.
            d.Velocity += PhysicsWorld.ToJ(gravity * dt);
            d.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            for (int i = 0; i < own.Count; i++)
            {
                var w = own[i];
                float omega = w.omega;
                w.ClearContact();
                w.omega = omega;
                w.spin = (w.spin + omega * dt) % (2f * MathF.PI);
            }
            return;
        }

        Vector3 n = rb.farNormal;
        var groundCollider = rb.farGround!;
        var ground = groundCollider.host!;
        Vector3 along = forward - n * Vector3.Dot(n, forward);
        float alongLength = along.Length();
        along = alongLength > 1e-4f ? along / alongLength : forward;
        Vector3 side = Vector3.Cross(n, along);
        float v = rb.farSpeed;

        // Along the ground: the motor pushes, brakes, rolling resistance and the wheels' own drag hold back.
        // The front wheels' mean steer turns it.
        float mass = b.Mass;
        float push = 0f, hold = rb.farRolling + rb.farWheelDrag * MathF.Abs(v), steer = 0f;
        for (int i = 0; i < own.Count; i++)
        {
            var w = own[i];
            if (w.BrakeTorque > 0f)
                hold += Math.Min(w.BrakeTorque / w.Radius, w.ForwardFriction.Peak * w.farLoad);
            else
                push += w.MotorTorque / w.Radius;
            if (w.farFront)
                steer += w.SteerAngle;
        }
        float inertia = mass + rb.farSpinMass;
        float speed = v + (push + mass * Vector3.Dot(gravity, along)) / inertia * dt;
        float slow = hold / inertia * dt;
        speed = MathF.Abs(speed) <= slow ? 0f : speed - MathF.Sign(speed) * slow;
        speed *= 1f - b.Damping.linear;

        // A bicycle on its rear axle, no harder than the tyres hold.
        steer = rb.farFronts > 0 ? steer / rb.farFronts * (MathF.PI / 180f) : 0f;
        (float sin, float cos) = MathF.SinCos(steer);
        cos = Math.Max(cos, 0.05f);
        float yawRate = 0f;
        if (rb.farWheelbase > 0f)
        {
            yawRate = speed * (sin / cos) / rb.farWheelbase;
            float most = rb.farGrip * gravity.Length() / Math.Max(MathF.Abs(speed), 1f);
            yawRate = Math.Clamp(yawRate, -most, most);
        }

        // On the ground at the ride height, upright to it, each reached within the step. The centre of
        // mass ahead of the rear axle swings out with the turn.
        float rise = (Vector3.Dot(rb.farGroundPoint - com, n) + rb.farRide) / dt;
        Vector3 tilt = Vector3.Cross(up, n) / dt;
        Vector3 moved = along * speed + side * (yawRate * -rb.farRearZ) + n * rise;
        d.Velocity = PhysicsWorld.ToJ(moved);
        d.AngularVelocity = PhysicsWorld.ToJ(n * yawRate + tilt);
        if (!b.IsActive && (speed != 0f || rise != 0f))
            b.SetActivationState(true);
        rb.farSpeed = speed;
        rb.farYawRate = yawRate;

        // The wheels as the full model would report them after this step: the rear ones roll at the
        // axle's speed, the front ones along their steer, faster by the turn.
        Vector3 next = com + moved * dt;
        Vector3 steered = along * cos + side * sin;
        Vector3 steeredSide = Vector3.Cross(n, steered);
        bool groundMoves = ground.MotionType != MotionType.Static;
        for (int i = 0; i < own.Count; i++)
        {
            var w = own[i];
            Vector3 m = w.mountInBody;
            float x = w.farCompression;
            Vector3 mount = next + right * m.X + up * m.Y + forward * m.Z;
            w.grounded = true;
            w.ground = ground;
            w.groundMoves = groundMoves;
            w.groundTakesPush = false;
            w.groundCollider = groundCollider;
            w.point = mount - up * (w.SuspensionDistance + w.Radius - x);
            w.normal = n;
            w.up = up;
            w.forward = w.farFront ? steered : along;
            w.side = w.farFront ? steeredSide : side;
            w.compression = x;
            w.overshoot = x - w.SuspensionDistance;
            w.load = w.farLoad;
            w.forwardSlip = 0f;
            w.sidewaysSlip = 0f;
            w.forwardImpulse = 0f;
            w.omega = (w.farFront ? speed / cos : speed) / w.Radius;
            w.spin = (w.spin + w.omega * dt) % (2f * MathF.PI);
        }
    }
}
