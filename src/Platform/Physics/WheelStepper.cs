using System.Numerics;
using BayRush.Platform.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

/// <summary>
/// Runs the wheels inside the physics step, once before every substep, so each substep integrates the
/// impulses just computed for it. Stages go over all wheels in creation order; where a stage says "from
/// one state" the wheels are measured first and pushed afterwards, so no wheel sees another's push of
/// the same stage (that order bias made cars drift and veer).
/// </summary>
internal sealed class WheelStepper
{
    private const float FloorSpeed = 1f;        // keeps slips finite at a standstill
    private const float HoldSpeed = 0.3f;       // below this on every axis the tyre holds its spot
    private const float HoldBias = 0.2f;        // share of the hold's (or bump stop's) position error fixed per substep
    private const float RollingResistance = 0.015f;

    private readonly PhysicsWorld physics;
    private readonly List<WheelCollider> wheels = new();
    private readonly List<WheelCollider> active = new();
    private bool ownersDirty = true;

    public WheelStepper(PhysicsWorld physics, World world)
    {
        this.physics = physics;
        world.PreSubStep += SubStep;
    }

    public int Count => wheels.Count;

    public void Add(WheelCollider w)
    {
        CreationOrder.Insert(wheels, w);
        ownersDirty = true;
    }

    public void Remove(WheelCollider w)
    {
        wheels.Remove(w);
        ownersDirty = true;
        w.car = null;
        w.ClearContact();
    }

    public void MarkOwnersDirty() => ownersDirty = true;

    /// <summary>Before the step: find each wheel's body, place its mount in the body, wake cars that were told to move.</summary>
    public void Prepare()
    {
        active.Clear();
        // A car's wheels usually come one after another: its pose is read once for each run of them.
        Rigidbody? last = null;
        Quaternion inverse = default;
        Vector3 bodyPosition = default;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.anchorWorldKnown = false;   // a still ground may have been moved since the last step
            if (ownersDirty)
                w.car = FindCar(w);
            var rb = w.car;
            if (rb is { far: true })
                continue;   // a far car's wheels are set by its cheap model
            if (rb?.body == null || rb.body.MotionType != MotionType.Dynamic)
            {
                w.ClearContact();
                continue;
            }
            var b = rb.body;
            w.body = b;
            if (rb != last)
            {
                last = rb;
                var bt = rb.Transform;
                inverse = Quaternion.Inverse(bt.Rotation);
                bodyPosition = bt.Position;
            }
            var wt = w.Transform;
            w.mountInBody = Vector3.Transform(wt.TransformPoint(w.Center) - bodyPosition, inverse) - rb.centerOfMass;
            w.rotationInBody = Quaternion.Normalize(inverse * wt.Rotation);
            if (!b.IsActive && (w.MotorTorque != 0f || w.SteerAngle != w.lastSteer || w.BrakeTorque != w.lastBrake || GroundMoves(w)))
                b.SetActivationState(true);
            w.lastSteer = w.SteerAngle;
            w.lastBrake = w.BrakeTorque;
            if (b.IsActive)
                active.Add(w);
        }
        if (ownersDirty)
            GroupByCar();
        ownersDirty = false;
    }

    /// <summary>Chains each car's wheels from its first one, whose batch holds the boxes around all of them.</summary>
    private void GroupByCar()
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.firstOnCar = w;
            w.nextOnCar = null;
            if (w.car == null)
                continue;
            for (int j = i - 1; j >= 0; j--)
            {
                var x = wheels[j];
                if (x.car != w.car)
                    continue;
                w.firstOnCar = x.firstOnCar;
                x.nextOnCar = w;
                break;
            }
        }
    }

    private static bool GroundMoves(WheelCollider w) =>
        w.ground != null && w.ground.MotionType != MotionType.Static && w.ground.IsActive;

    private static Rigidbody? FindCar(WheelCollider w)
    {
        for (Transform? t = w.Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            for (int i = 0; i < obj.ComponentCount; i++)
                if (obj.GetComponentAt(i) is Rigidbody rb && rb.body != null)
                    return rb;
        }
        return null;
    }

    private void SubStep(TimeStep step)
    {
        if (active.Count == 0)
            return;
        float h = step.SubstepDt;
        // a. every wheel from the same state: spin torques, ray, compression, load.
        // No wheel pushes in this stage, so a car's pose is read once for its wheels in a row.
        RigidBody? body = null;
        Quaternion rot = default;
        Vector3 position = default;
        for (int i = 0; i < active.Count; i++)
        {
            var w = active[i];
            var b = w.body!;
            if (b != body)
            {
                body = b;
                rot = PhysicsWorld.ToQuaternion(b.Orientation);
                position = PhysicsWorld.ToVector(b.Position);
            }
            Measure(w, b, rot, position, h);
        }
        // b. all suspension pushes together.
        for (int i = 0; i < active.Count; i++)
        {
            var w = active[i];
            if (w.grounded)
                Push(w, w.up * (w.load * h));
        }
        // c. bump stops, wheel by wheel.
        for (int i = 0; i < active.Count; i++)
            BumpStop(active[i], h);
        // d. forward: holds wheel by wheel, then the rolling wheels from one state, pushed together.
        for (int i = 0; i < active.Count; i++)
        {
            var w = active[i];
            if (w.grounded && w.inHold && w.MotorTorque == 0f)
                ForwardHold(w, h);
        }
        for (int i = 0; i < active.Count; i++)
        {
            var w = active[i];
            if (w.grounded && !(w.inHold && w.MotorTorque == 0f))
                Rolling(w, h);
        }
        for (int i = 0; i < active.Count; i++)
        {
            var w = active[i];
            if (w.grounded && !(w.inHold && w.MotorTorque == 0f))
                Push(w, w.forward * w.forwardImpulse);
        }
        // e. sideways, wheel by wheel, each seeing the pushes before it.
        for (int i = 0; i < active.Count; i++)
            Sideways(active[i], h);
        for (int i = 0; i < active.Count; i++)
        {
            var w = active[i];
            w.spin = (w.spin + w.omega * h) % (2f * MathF.PI);
        }
    }

    private static float Inertia(WheelCollider w) => 0.5f * w.Mass * w.Radius * w.Radius;

    private void Measure(WheelCollider w, RigidBody b, in Quaternion rot, Vector3 position, float h)
    {
        float r = w.Radius, travel = w.SuspensionDistance;
        float inertia = Inertia(w);
        Quaternion wheelRot = rot * w.rotationInBody;
        Vector3 up = Vector3.Transform(Vector3.UnitY, wheelRot);
        Vector3 mount = position + Vector3.Transform(w.mountInBody, rot);

        if (w.BrakeTorque <= 0f)
            w.omega += w.MotorTorque * h / inertia;
        w.omega *= Math.Max(0f, 1f - w.WheelDampingRate * h / inertia);

        RaycastHit hit;
        bool found;
        var rays = w.firstOnCar!.rays;
        if (PhysicsWorld.RayReach(mount, -up, travel + r, out Vector3 unit, out var reach))
        {
            if (!physics.WheelBatchCovers(rays, reach, b))
                AskAroundCar(w.firstOnCar, b, rot, position, reach, rays);
            found = physics.WheelRaycast(rays, mount, -up, unit, travel + r, b, out hit);
        }
        else
        {
            found = physics.Raycast(mount, -up, out hit, travel + r, false, b);
        }
        if (!found || hit.Collider is not ShapeCollider { host: { } g })
        {
            // In the air the brake only takes spin away, never reversing it.
            float omega = w.omega;
            w.ClearContact();
            w.omega = omega - Sign(omega) * Math.Min(Math.Abs(omega), w.BrakeTorque * h / inertia);
            w.up = up;
            return;
        }
        Vector3 n = hit.Normal;
        Vector3 steered = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, wheelRot), SteerTurn(w, up));
        Vector3 f = steered - n * Vector3.Dot(n, steered);
        float fl = f.Length();
        if (!(fl > 1e-4f))
        {
            // Ground square to the tyre (a wall): nothing to roll on.
            w.ClearContact();
            w.up = up;
            return;
        }
        f /= fl;
        if (w.anchorBody != g)
            w.anchored = false;
        w.grounded = true;
        w.ground = g;
        // Nothing in a substep changes how the ground moves or whether it is awake.
        w.groundMoves = g.MotionType != MotionType.Static;
        w.groundTakesPush = g.MotionType == MotionType.Dynamic && g.IsActive;
        w.groundCollider = hit.Collider;
        w.point = hit.Point;
        w.normal = n;
        w.up = up;
        w.forward = f;
        w.side = Vector3.Cross(n, f);
        float raw = travel + r - hit.Distance;
        w.compression = Math.Clamp(raw, 0f, travel);
        w.overshoot = raw - travel;
        Vector3 v = RelativeVelocity(w);
        float closing = -Vector3.Dot(v, up);
        w.load = Math.Max(0f, w.Spring * (w.compression - w.TargetPosition * travel) + w.Damper * closing);
        float vx = Vector3.Dot(v, f), vy = Vector3.Dot(v, w.side);
        w.inHold = Math.Abs(vx) < HoldSpeed && Math.Abs(vy) < HoldSpeed && Math.Abs(w.omega * r) < HoldSpeed;
        if (!w.inHold)
            w.anchored = false;
        else if (!w.anchored)
            Anchor(w);
        w.forwardImpulse = 0f;
    }

    /// <summary>
    /// One question to the tree for all of a car's wheel rays (and the substeps after), with a box around
    /// where each of them reaches now; <paramref name="reach"/> is the asking wheel's own.
    /// </summary>
    private void AskAroundCar(WheelCollider first, RigidBody b, in Quaternion rot, Vector3 position, in JBoundingBox reach, RayBatch rays)
    {
        JBoundingBox all = reach;
        for (var x = first; x != null; x = x.nextOnCar)
        {
            Vector3 up = Vector3.Transform(Vector3.UnitY, rot * x.rotationInBody);
            Vector3 mount = position + Vector3.Transform(x.mountInBody, rot);
            if (PhysicsWorld.RayReach(mount, -up, x.SuspensionDistance + x.Radius, out _, out var one))
                JBoundingBox.CreateMerged(all, one, out all);
        }
        physics.AskTreeForWheels(rays, all, b);
    }

    /// <summary>The steer as a turn about the wheel's up axis; the sine and cosine only change with the steer angle.</summary>
    private static Quaternion SteerTurn(WheelCollider w, Vector3 up)
    {
        // What Quaternion.CreateFromAxisAngle works out, keeping its sine and cosine for the next substeps.
        // Keyed on the bits, so -0 and +0 each get their own sine, as a fresh computation would.
        int bits = BitConverter.SingleToInt32Bits(w.SteerAngle);
        if (!w.turnKnown || bits != w.turnSteerBits)
        {
            (w.turnKnown, w.turnSteerBits) = (true, bits);
            (w.turnSin, w.turnCos) = float.SinCos(w.SteerAngle * (MathF.PI / 180f) * 0.5f);
        }
        return new Quaternion(up * w.turnSin, w.turnCos);
    }

    private static void BumpStop(WheelCollider w, float h)
    {
        if (!w.grounded || w.overshoot <= 0f)
            return;
        // Past full compression the wheel is a rigid contact: stop the closing speed and some of the overshoot.
        float closing = -Vector3.Dot(RelativeVelocity(w), w.up);
        float p = Math.Max(0f, EffectiveMass(w, w.up) * (closing + HoldBias * w.overshoot / h));
        if (p <= 0f)
            return;
        w.load += p / h;
        Push(w, w.up * p);
    }

    private static void ForwardHold(WheelCollider w, float h)
    {
        float limit = w.BrakeTorque > 0f
            ? Math.Min(w.ForwardFriction.Peak * w.load, w.BrakeTorque / w.Radius) * h
            : RollingResistance * w.load * h;
        float p = HoldImpulse(w, w.forward, limit, h);
        w.forwardImpulse = p;
        Push(w, w.forward * p);
        w.omega = Vector3.Dot(RelativeVelocity(w), w.forward) / w.Radius;
        w.forwardSlip = 0f;
    }

    private static void Rolling(WheelCollider w, float h)
    {
        float r = w.Radius;
        float inertia = Inertia(w);
        float vx = Vector3.Dot(RelativeVelocity(w), w.forward);
        float mf = EffectiveMass(w, w.forward);
        var curve = w.ForwardFriction;
        float sx = -Sign(vx);
        if (w.BrakeTorque > 0f)
        {
            // Rolls while the brake asks for less than the grip, locks otherwise; never reverses.
            float brakeForce = w.BrakeTorque / r;
            float grip = curve.Peak * w.load;
            float stop = Math.Abs(vx) * mf;
            if (brakeForce <= grip)
            {
                w.forwardImpulse = sx * Math.Min(brakeForce * h, stop);
                w.omega = (vx + w.forwardImpulse / mf) / r;
                w.forwardSlip = sx * (brakeForce / grip) * curve.ExtremumSlip;
            }
            else
            {
                w.forwardImpulse = sx * Math.Min(curve.Evaluate(1f) * w.load * h, stop);
                w.omega = 0f;
                w.forwardSlip = vx == 0f ? 0f : sx;
            }
            return;
        }
        // Rolling resistance is a small brake on the spin, so a coasting car slows down.
        float resist = RollingResistance * w.load * r * h / inertia;
        w.omega -= Sign(w.omega) * Math.Min(Math.Abs(w.omega), resist);
        float slipSpeed = w.omega * r - vx;
        w.forwardSlip = slipSpeed / Math.Max(Math.Abs(vx), FloorSpeed);
        float cap = curve.Evaluate(w.forwardSlip) * w.load * h;
        float match = slipSpeed / (1f / mf + r * r / inertia);
        w.forwardImpulse = Sign(slipSpeed) * Math.Min(Math.Abs(match), cap);
        w.omega -= w.forwardImpulse * r / inertia;
    }

    private static void Sideways(WheelCollider w, float h)
    {
        if (!w.grounded)
            return;
        float forwardCap = w.ForwardFriction.Peak * w.load * h;
        float sideCap = w.SidewaysFriction.Peak * w.load * h;
        // Friction ellipse: what the forward force uses is not there for the side.
        float used = forwardCap > 0f ? w.forwardImpulse / forwardCap : 0f;
        float budget = sideCap * MathF.Sqrt(Math.Max(0f, 1f - used * used));
        float p;
        if (w.inHold)
        {
            p = HoldImpulse(w, w.side, budget, h);
            w.sidewaysSlip = 0f;
        }
        else
        {
            Vector3 v = RelativeVelocity(w);
            float vx = Vector3.Dot(v, w.forward), vy = Vector3.Dot(v, w.side);
            w.sidewaysSlip = MathF.Atan2(vy, Math.Max(Math.Abs(vx), FloorSpeed));
            float curve = w.SidewaysFriction.Evaluate(w.sidewaysSlip) * w.load * h;
            p = -Sign(vy) * Math.Min(Math.Min(Math.Abs(vy) * EffectiveMass(w, w.side), curve), budget);
        }
        Push(w, w.side * p);
    }

    /// <summary>An anchored tyre: cancel the speed along an axis and pull back to the anchor, within a limit; past it the hold slips.</summary>
    private static float HoldImpulse(WheelCollider w, Vector3 axis, float limit, float h)
    {
        Vector3 anchor = AnchorInWorld(w);
        float error = Vector3.Dot(w.point - anchor, axis);
        float p = -EffectiveMass(w, axis) * (Vector3.Dot(RelativeVelocity(w), axis) + HoldBias * error / h);
        if (Math.Abs(p) > limit)
        {
            p = Math.Clamp(p, -limit, limit);
            Anchor(w);
        }
        return p;
    }

    private static void Anchor(WheelCollider w)
    {
        var g = w.ground!;
        w.anchored = true;
        w.anchorBody = g;
        Quaternion inverse = Quaternion.Inverse(PhysicsWorld.ToQuaternion(g.Orientation));
        w.anchorLocal = Vector3.Transform(w.point - PhysicsWorld.ToVector(g.Position), inverse);
        w.anchorWorldKnown = false;
    }

    private static Vector3 AnchorInWorld(WheelCollider w)
    {
        if (w.anchorWorldKnown)
            return w.anchorWorld;
        var g = w.anchorBody!;
        Vector3 anchor = PhysicsWorld.ToVector(g.Position) + Vector3.Transform(w.anchorLocal, PhysicsWorld.ToQuaternion(g.Orientation));
        // Static ground only moves between steps: the same anchor serves both axes and every substep.
        if (g.MotionType == MotionType.Static)
        {
            w.anchorWorld = anchor;
            w.anchorWorldKnown = true;
        }
        return anchor;
    }

    /// <summary>Velocity of the car against the ground at the contact point.</summary>
    private static Vector3 RelativeVelocity(WheelCollider w)
    {
        Vector3 v = PointVelocity(w.body!, w.point);
        if (w.groundMoves)
            v -= PointVelocity(w.ground!, w.point);
        return v;
    }

    private static Vector3 PointVelocity(RigidBody b, Vector3 p) =>
        PhysicsWorld.ToVector(b.Velocity + b.AngularVelocity % (PhysicsWorld.ToJ(p) - b.Position));

    /// <summary>The car's mass as felt at the contact point along a unit axis.</summary>
    private static float EffectiveMass(WheelCollider w, Vector3 axis)
    {
        var b = w.body!;
        Vector3 arm = w.point - PhysicsWorld.ToVector(b.Position);
        Vector3 rn = Vector3.Cross(arm, axis);
        ref RigidBodyData d = ref b.Data;
        Vector3 turned = PhysicsWorld.ToVector(JVector.Transform(PhysicsWorld.ToJ(rn), d.InverseInertiaWorld));
        Vector3 linear = PhysicsWorld.ToVector(JVector.Multiply(PhysicsWorld.ToJ(axis), d.InverseMassVector));
        float inverse = Vector3.Dot(linear, axis) + Vector3.Dot(rn, turned);
        return inverse > 0f ? 1f / inverse : 0f;
    }

    /// <summary>Pushes the car at the contact and the ground back when it can move.</summary>
    private static void Push(WheelCollider w, Vector3 impulse)
    {
        if (impulse == Vector3.Zero)
            return;
        JVector j = PhysicsWorld.ToJ(impulse);
        JVector at = PhysicsWorld.ToJ(w.point);
        AddImpulse(w.body!, j, at);
        if (w.groundTakesPush)
            AddImpulse(w.ground!, -j, at);
    }

    // Straight into the body's velocities: ApplyImpulse counts as activity and would keep a parked car from ever sleeping.
    private static void AddImpulse(RigidBody b, in JVector impulse, in JVector at)
    {
        ref RigidBodyData d = ref b.Data;
        d.Velocity += JVector.Multiply(impulse, d.InverseMassVector);
        d.AngularVelocity += JVector.Transform((at - d.Position) % impulse, d.InverseInertiaWorld);
    }

    private static float Sign(float v) => v > 0f ? 1f : v < 0f ? -1f : 0f;
}
