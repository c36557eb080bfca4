using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    private Contact[] contacts = new Contact[16];
    // The wheel-by-wheel stages go in rounds, every car's first wheel, then every car's second and so on:
    // a car's wheels keep their order, and wheels in a row belong to different cars, so the processor can
    // work on several at once instead of waiting for each push before the next wheel reads the car.
    private int[] rounds = new int[16];
    private int roundCount;           // 0: no rounds this step, wheel by wheel in list order
    private int[] runStarts = new int[16];   // where each car's run of wheels starts in the active list
    private int runCount;
    private bool carsInRuns;          // each car's wheels come one after another in the list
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
        runCount = 0;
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
            {
                if (active.Count == 0 || active[^1].body != b)
                {
                    if (runCount == runStarts.Length)
                        Array.Resize(ref runStarts, 2 * runCount);
                    runStarts[runCount++] = active.Count;
                }
                active.Add(w);
            }
        }
        if (ownersDirty)
            GroupByCar();
        ownersDirty = false;
        if (contacts.Length < active.Count)
            contacts = new Contact[Math.Max(active.Count, 2 * contacts.Length)];
        PlanRounds();
    }

    /// <summary>The order of the rounds: the k-th wheel of each car's run, for k = 0, 1, ...</summary>
    private void PlanRounds()
    {
        roundCount = 0;
        int n = active.Count;
        if (!carsInRuns || runCount < 2)
            return;
        if (rounds.Length < n)
            rounds = new int[Math.Max(n, 2 * rounds.Length)];
        int count = 0;
        for (int k = 0; count < n; k++)
        {
            for (int r = 0; r < runCount; r++)
            {
                int at = runStarts[r] + k;
                if (at < (r + 1 < runCount ? runStarts[r + 1] : n))
                    rounds[count++] = at;
            }
        }
        roundCount = count;
    }

    /// <summary>Chains each car's wheels from its first one, whose batch holds the boxes around all of them.</summary>
    private void GroupByCar()
    {
        carsInRuns = true;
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
                if (j != i - 1)
                    carsInRuns = false;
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
        var list = CollectionsMarshal.AsSpan(active);
        var contact = contacts.AsSpan(0, list.Length);
        // a. every wheel from the same state: spin torques, ray, compression, load.
        // No wheel pushes in this stage, so a car's pose is read once for its wheels in a row.
        RigidBody? body = null;
        Quaternion rot = default;
        Vector3 position = default;
        Contact car = default;
        bool onDynamic = false;
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            var b = w.body!;
            if (b != body)
            {
                body = b;
                rot = PhysicsWorld.ToQuaternion(b.Orientation);
                position = PhysicsWorld.ToVector(b.Position);
                car = Contact.Of(b);
            }
            contact[i] = car;
            onDynamic |= Measure(w, b, rot, position, h, ref contact[i].Arm);
        }
        // Rounds only while every car is on its own: a wheel on a dynamic body reads and pushes another
        // body, so then the wheels go strictly in list order.
        var order = rounds.AsSpan(0, roundCount == list.Length && !onDynamic ? roundCount : 0);
        bool inRounds = order.Length > 0;
        // b. all suspension pushes together.
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (w.grounded)
                Push(w, contact[i], w.up * (w.load * h));
        }
        // c. bump stops, wheel by wheel.
        for (int k = 0; k < list.Length; k++)
        {
            int i = inRounds ? order[k] : k;
            var w = list[i];
            if (w.grounded && !(w.overshoot <= 0f))
                BumpStop(w, contact[i], h);
        }
        // d. forward: holds wheel by wheel, then the rolling wheels from one state, pushed together.
        for (int k = 0; k < list.Length; k++)
        {
            int i = inRounds ? order[k] : k;
            var w = list[i];
            if (w.grounded && w.inHold && w.MotorTorque == 0f)
                ForwardHold(w, contact[i], h);
        }
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (w.grounded && !(w.inHold && w.MotorTorque == 0f))
                Rolling(w, contact[i], h);
        }
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (w.grounded && !(w.inHold && w.MotorTorque == 0f))
                Push(w, contact[i], w.forward * w.forwardImpulse);
        }
        // e. sideways, wheel by wheel, each seeing the pushes before it.
        for (int k = 0; k < list.Length; k++)
        {
            int i = inRounds ? order[k] : k;
            var w = list[i];
            if (w.grounded)
                Sideways(w, contact[i], h);
        }
        const float Turn = 2f * MathF.PI;
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            // The remainder is the angle itself within a turn: no library call for the usual case.
            float spin = w.spin + w.omega * h;
            w.spin = MathF.Abs(spin) < Turn ? spin : spin % Turn;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Inertia(float mass, float radius) => 0.5f * mass * radius * radius;

    /// <summary>Spin torques, ray, axes and load of one wheel; true when it stands on a dynamic body.</summary>
    // The stages stay calls: inlined into the loop, they grew it past what the compiler will inline and
    // left the small helpers inside them as calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Measure(WheelCollider w, RigidBody b, in Quaternion rot, Vector3 position, float h, ref Vector3 arm)
    {
        float r = w.Radius, travel = w.SuspensionDistance;
        float inertia = Inertia(w.Mass, r);
        Quaternion wheelRot = rot * w.rotationInBody;
        Vector3 up = Vector3.Transform(Vector3.UnitY, wheelRot);
        Vector3 mount = position + Vector3.Transform(w.mountInBody, rot);

        float omega = w.omega;
        if (w.BrakeTorque <= 0f)
            omega += w.MotorTorque * h / inertia;
        omega *= Math.Max(0f, 1f - w.WheelDampingRate * h / inertia);
        w.omega = omega;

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
        RigidBody? g = null;
        if (found)
        {
            // Mostly the collider of the last substep, known to be a shape collider.
            var c = hit.Collider;
            if (c != null && c == w.groundCollider)
                g = Unsafe.As<ShapeCollider>(c).host;
            else if (c is ShapeCollider sc)
                g = sc.host;
        }
        if (g == null)
        {
            // In the air the brake only takes spin away, never reversing it.
            w.ClearContact();
            w.omega = omega - Sign(omega) * Math.Min(Math.Abs(omega), w.BrakeTorque * h / inertia);
            w.up = up;
            return false;
        }
        Vector3 n = hit.Normal;
        Vector3 steered = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, wheelRot), w.SteerTurn(up));
        Vector3 f = steered - n * Vector3.Dot(n, steered);
        float fl = f.Length();
        if (!(fl > 1e-4f))
        {
            // Ground square to the tyre (a wall): nothing to roll on.
            w.ClearContact();
            w.up = up;
            return false;
        }
        f /= fl;
        if (w.anchorBody != g)
            w.anchored = false;
        w.grounded = true;
        // Stored only when they change: a reference store costs a write barrier.
        if (w.ground != g)
            w.ground = g;
        // Nothing in a substep changes how the ground moves or whether it is awake.
        var motion = g.MotionType;
        w.groundMoves = motion != MotionType.Static;
        w.groundTakesPush = motion == MotionType.Dynamic && g.IsActive;
        if (w.groundCollider != hit.Collider)
            w.groundCollider = hit.Collider;
        Vector3 point = hit.Point;
        w.point = point;
        arm = point - position;
        w.normal = n;
        w.up = up;
        w.forward = f;
        w.side = Vector3.Cross(n, f);
        float raw = travel + r - hit.Distance;
        w.compression = Math.Clamp(raw, 0f, travel);
        w.overshoot = raw - travel;
        Vector3 v = RelativeVelocity(w, arm);
        float closing = -Vector3.Dot(v, up);
        w.load = Math.Max(0f, w.Spring * (w.compression - w.TargetPosition * travel) + w.Damper * closing);
        float vx = Vector3.Dot(v, f), vy = Vector3.Dot(v, w.side);
        w.inHold = Math.Abs(vx) < HoldSpeed && Math.Abs(vy) < HoldSpeed && Math.Abs(omega * r) < HoldSpeed;
        if (!w.inHold)
            w.anchored = false;
        else if (!w.anchored)
            Anchor(w);
        w.forwardImpulse = 0f;
        return motion == MotionType.Dynamic;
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

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BumpStop(WheelCollider w, in Contact c, float h)
    {
        // Past full compression the wheel is a rigid contact: stop the closing speed and some of the overshoot.
        Vector3 up = w.up;
        float closing = -Vector3.Dot(RelativeVelocity(w, c.Arm), up);
        float p = Math.Max(0f, EffectiveMass(c, up) * (closing + HoldBias * w.overshoot / h));
        if (p <= 0f)
            return;
        w.load += p / h;
        Push(w, c, up * p);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ForwardHold(WheelCollider w, in Contact c, float h)
    {
        Vector3 f = w.forward;
        float load = w.load;
        float limit = w.BrakeTorque > 0f
            ? Math.Min(w.ForwardFriction.Peak * load, w.BrakeTorque / w.Radius) * h
            : RollingResistance * load * h;
        float p = HoldImpulse(w, c, f, limit, h);
        w.forwardImpulse = p;
        Push(w, c, f * p);
        w.omega = Vector3.Dot(RelativeVelocity(w, c.Arm), f) / w.Radius;
        w.forwardSlip = 0f;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Rolling(WheelCollider w, in Contact c, float h)
    {
        float r = w.Radius;
        float inertia = Inertia(w.Mass, r);
        float load = w.load;
        Vector3 f = w.forward;
        float vx = Vector3.Dot(RelativeVelocity(w, c.Arm), f);
        float mf = EffectiveMass(c, f);
        var curve = w.ForwardFriction;
        float sx = -Sign(vx);
        float brake = w.BrakeTorque;
        if (brake > 0f)
        {
            // Rolls while the brake asks for less than the grip, locks otherwise; never reverses.
            float brakeForce = brake / r;
            float grip = curve.Peak * load;
            float stop = Math.Abs(vx) * mf;
            if (brakeForce <= grip)
            {
                float pushed = sx * Math.Min(brakeForce * h, stop);
                w.forwardImpulse = pushed;
                w.omega = (vx + pushed / mf) / r;
                w.forwardSlip = sx * (brakeForce / grip) * curve.ExtremumSlip;
            }
            else
            {
                w.forwardImpulse = sx * Math.Min(curve.Evaluate(1f) * load * h, stop);
                w.omega = 0f;
                w.forwardSlip = vx == 0f ? 0f : sx;
            }
            return;
        }
        // Rolling resistance is a small brake on the spin, so a coasting car slows down.
        float omega = w.omega;
        float resist = RollingResistance * load * r * h / inertia;
        omega -= Sign(omega) * Math.Min(Math.Abs(omega), resist);
        float slipSpeed = omega * r - vx;
        float slip = slipSpeed / Math.Max(Math.Abs(vx), FloorSpeed);
        w.forwardSlip = slip;
        float cap = curve.Evaluate(slip) * load * h;
        float match = slipSpeed / (1f / mf + r * r / inertia);
        float impulse = Sign(slipSpeed) * Math.Min(Math.Abs(match), cap);
        w.forwardImpulse = impulse;
        w.omega = omega - impulse * r / inertia;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Sideways(WheelCollider w, in Contact c, float h)
    {
        float load = w.load;
        var side = w.SidewaysFriction;
        float forwardCap = w.ForwardFriction.Peak * load * h;
        float sideCap = side.Peak * load * h;
        // Friction ellipse: what the forward force uses is not there for the side.
        float used = forwardCap > 0f ? w.forwardImpulse / forwardCap : 0f;
        float budget = sideCap * MathF.Sqrt(Math.Max(0f, 1f - used * used));
        Vector3 s = w.side;
        float p;
        if (w.inHold)
        {
            p = HoldImpulse(w, c, s, budget, h);
            w.sidewaysSlip = 0f;
        }
        else
        {
            Vector3 v = RelativeVelocity(w, c.Arm);
            float vx = Vector3.Dot(v, w.forward), vy = Vector3.Dot(v, s);
            float slip = MathF.Atan2(vy, Math.Max(Math.Abs(vx), FloorSpeed));
            w.sidewaysSlip = slip;
            float curve = side.Evaluate(slip) * load * h;
            p = -Sign(vy) * Math.Min(Math.Min(Math.Abs(vy) * EffectiveMass(c, s), curve), budget);
        }
        Push(w, c, s * p);
    }

    /// <summary>An anchored tyre: cancel the speed along an axis and pull back to the anchor, within a limit; past it the hold slips.</summary>
    private static float HoldImpulse(WheelCollider w, in Contact c, Vector3 axis, float limit, float h)
    {
        Vector3 anchor = AnchorInWorld(w);
        float error = Vector3.Dot(w.point - anchor, axis);
        float p = -EffectiveMass(c, axis) * (Vector3.Dot(RelativeVelocity(w, c.Arm), axis) + HoldBias * error / h);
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

    /// <summary>Velocity of the car against the ground at the contact point (<paramref name="arm"/> from the car's centre).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 RelativeVelocity(WheelCollider w, in Vector3 arm)
    {
        ref RigidBodyData d = ref w.body!.Data;
        Vector3 v = AsVector(ref d.Velocity) + Vector3.Cross(AsVector(ref d.AngularVelocity), arm);
        if (w.groundMoves)
            v -= PointVelocity(w.ground!, w.point);
        return v;
    }

    private static Vector3 PointVelocity(RigidBody b, Vector3 p) =>
        PhysicsWorld.ToVector(b.Velocity + b.AngularVelocity % (PhysicsWorld.ToJ(p) - b.Position));

    /// <summary>The car's mass as felt at the contact point along a unit axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float EffectiveMass(in Contact c, Vector3 axis)
    {
        Vector3 rn = Vector3.Cross(c.Arm, axis);
        Vector3 turned = c.TurnByInertia(rn);
        Vector3 linear = axis * c.InverseMass;
        float inverse = Vector3.Dot(linear, axis) + Vector3.Dot(rn, turned);
        return inverse > 0f ? 1f / inverse : 0f;
    }

    /// <summary>Pushes the car at the contact and the ground back when it can move.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push(WheelCollider w, in Contact c, Vector3 impulse)
    {
        if (impulse == Vector3.Zero)
            return;
        // Straight into the body's velocities: ApplyImpulse counts as activity and would keep a parked car from ever sleeping.
        ref RigidBodyData d = ref w.body!.Data;
        AsVector(ref d.Velocity) += impulse * c.InverseMass;
        AsVector(ref d.AngularVelocity) += c.TurnByInertia(Vector3.Cross(c.Arm, impulse));
        if (w.groundTakesPush)
            AddImpulse(w.ground!, -PhysicsWorld.ToJ(impulse), PhysicsWorld.ToJ(w.point));
    }

    // Jitter's vectors are three floats in a row, like ours: the same lane-by-lane sums, with no copying between the two.
    private static ref Vector3 AsVector(ref JVector v) => ref Unsafe.As<JVector, Vector3>(ref v);

    private static void AddImpulse(RigidBody b, in JVector impulse, in JVector at)
    {
        ref RigidBodyData d = ref b.Data;
        d.Velocity += JVector.Multiply(impulse, d.InverseMassVector);
        d.AngularVelocity += JVector.Transform((at - d.Position) % impulse, d.InverseInertiaWorld);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sign(float v) => v > 0f ? 1f : v < 0f ? -1f : 0f;

    /// <summary>
    /// What the stages need of a wheel's car at its contact, for the substep under way: inside a substep the
    /// car only gets velocity pushes, so none of it changes.
    /// </summary>
    private struct Contact
    {
        public Vector3 Arm;                            // the contact point from the car's centre of mass
        public Vector3 InverseMass;
        public Vector3 Inertia0, Inertia1, Inertia2;   // the car's inverse inertia in the world, column by column

        public static Contact Of(RigidBody b)
        {
            ref RigidBodyData d = ref b.Data;
            ref JSymmetricMatrix m = ref d.InverseInertiaWorld;
            return new Contact
            {
                InverseMass = PhysicsWorld.ToVector(d.InverseMassVector),
                Inertia0 = new Vector3(m.M11, m.M12, m.M13),
                Inertia1 = new Vector3(m.M12, m.M22, m.M23),
                Inertia2 = new Vector3(m.M13, m.M23, m.M33),
            };
        }

        /// <summary>The inverse inertia times <paramref name="v"/>: Jitter's sums, in its order, three lanes at once.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Vector3 TurnByInertia(Vector3 v) => Inertia0 * v.X + Inertia1 * v.Y + Inertia2 * v.Z;
    }
}
