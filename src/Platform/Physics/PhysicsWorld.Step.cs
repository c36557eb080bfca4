using System.Diagnostics;
using System.Numerics;
using BayRush.Platform.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

// The step: moved transforms pushed to the bodies, the solver, dynamic bodies written back to their transforms.
public sealed partial class PhysicsWorld
{
    // Further than a turn in place shifts the centre of mass: the game moved a far car.
    private const float FarMoveByTheGame = 0.5f;

    /// <summary>Pushes moved transforms to bodies, steps, writes bodies back, then delivers trigger and collision calls.</summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        stepIndex++;
        var times = StageTimes;
        long t0 = times == null ? 0 : Stopwatch.GetTimestamp();
        SyncColliders();
        Mark(times, PhysicsStage.SyncColliders, ref t0);
        SyncBodies(deltaTime);
        Mark(times, PhysicsStage.SyncBodies, ref t0);
        farCars.Step(deltaTime);
        Mark(times, PhysicsStage.FarCars, ref t0);
        wheels.Prepare();
        Mark(times, PhysicsStage.WheelsPrepare, ref t0);
        world.Step(deltaTime, multiThread: false);
        PairSetTrimmer.Trim(world.DynamicTree);
        Mark(times, PhysicsStage.JitterStep, ref t0);
        if (JitterTimes != null)
        {
            var debug = world.DebugTimings;
            for (int i = 0; i < debug.Length && i < JitterTimes.Length; i++)
                JitterTimes[i] += debug[i];
        }
        WriteBack();
        Mark(times, PhysicsStage.WriteBack, ref t0);
        FindTriggerPairs();
        Mark(times, PhysicsStage.TriggerPairs, ref t0);
        FindCollisionStarts();
        Mark(times, PhysicsStage.CollisionStarts, ref t0);
        DeliverTriggers();
        DeliverCollisions();
        Mark(times, PhysicsStage.Deliver, ref t0);
    }

    /// <summary>When set (by a benchmark), each step adds its stages' stopwatch ticks here, by <see cref="PhysicsStage"/>.</summary>
    internal long[]? StageTimes;

    /// <summary>When set, each step adds Jitter's own stage timings (milliseconds) here.</summary>
    internal double[]? JitterTimes;

    private static void Mark(long[]? times, PhysicsStage stage, ref long t0)
    {
        if (times == null)
            return;
        long now = Stopwatch.GetTimestamp();
        times[(int)stage] += now - t0;
        t0 = now;
    }

    /// <summary>An object was re-parented: owners and local poses of colliders may have changed anywhere below it.</summary>
    internal void OnHierarchyChanged() => structureDirty = true;

    private void SyncColliders()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            Vector3 scale = rb.Transform.LossyScale;
            if (scale != rb.syncedScale)
            {
                rb.syncedScale = scale;
                structureDirty = true;
            }
        }
        bool all = structureDirty;
        structureDirty = false;
        if (all)
            wheels.MarkOwnersDirty();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!all && !c.shapeDirty)
            {
                // Fresh at the last look with the same stamp: nothing up its chain moved, so the walk
                // below would find the same sum. Saves the walk to the root for every still collider.
                if (c.freshSeen == c.seenStamp && c.freshStamp == c.Transform.ChangeStamp && c.Transform.WorldFresh)
                    continue;
                if (PathStamp(c) == c.seenStamp)
                {
                    NoteFresh(c);
                    continue;
                }
            }
            SyncCollider(c);
            c.seenStamp = PathStamp(c);
            NoteFresh(c);
        }
    }

    private static void NoteFresh(ShapeCollider c)
    {
        var t = c.Transform;
        (c.freshStamp, c.freshSeen) = t.WorldFresh ? (t.ChangeStamp, c.seenStamp) : (-1, -1);
    }

    /// <summary>
    /// Sum of the change stamps from the collider up to its body (to the root when static). Stamps only
    /// grow, so the sum moves whenever anything that places the collider in its body moves; the body's own
    /// moves are left out, so a moving body does not resync its colliders every step.
    /// </summary>
    private static long PathStamp(ShapeCollider c)
    {
        Transform? stop = c.attached?.Transform;
        long sum = 0;
        for (Transform? t = c.Transform; t != null && t != stop; t = t.Parent)
            sum += t.ChangeStamp;
        return sum;
    }

    private void SyncCollider(ShapeCollider c)
    {
        Rigidbody? owner = FindOwner(c);
        var t = c.Transform;
        bool rebuilt = c.RefreshCore(t.LossyScale);
        Vector3 p;
        Quaternion q;
        if (owner == null)
        {
            p = c.Center * t.LossyScale;
            q = Quaternion.Identity;
        }
        else
        {
            LocalPose(c, owner, out p, out q);
        }
        bool changed = rebuilt || c.shapeDirty || owner != c.attached || c.host == null || p != c.localPosition || q != c.localRotation;
        c.shapeDirty = false;
        if (changed)
        {
            Detach(c);
            c.localPosition = p;
            c.localRotation = q;
            Vector3 offset = owner == null ? p : p - owner.centerOfMass;
            Quaternion r = q * c.CoreRotation;
            c.shape = r == Quaternion.Identity
                ? new ColliderShape(c, c.core!, ToJ(offset))
                : new ColliderShape(c, c.core!, ToJ(offset), JMatrix.CreateFromQuaternion(ToJ(r)));
            c.core!.CalculateMassInertia(out _, out _, out c.solidMass);
            Attach(c, owner);
        }
        if (owner == null)
        {
            // Only a real move is written: setting a static body's pose wakes what rests on it, and a
            // full resync (after any re-parenting) would otherwise keep every crate on the ground awake.
            var h = c.staticHost!;
            var position = ToJ(t.Position);
            var orientation = ToJ(t.Rotation);
            if (changed || !Same(h.Position, position) || !Same(h.Orientation, orientation))
            {
                triggersDirty = true;
                h.Position = position;
                h.Orientation = orientation;
            }
        }
    }

    private static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static Rigidbody? FindOwner(ShapeCollider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            for (int i = 0; i < obj.ComponentCount; i++)
                if (obj.GetComponentAt(i) is Rigidbody rb && rb.body != null)
                    return rb;
        }
        return null;
    }

    /// <summary>The collider's pose in its owner's frame, from local values only, so writing the body back never changes it.</summary>
    private static void LocalPose(ShapeCollider c, Rigidbody owner, out Vector3 p, out Quaternion q)
    {
        p = c.Center;
        q = Quaternion.Identity;
        var stop = owner.Transform;
        for (var t = c.Transform; t != stop && t != null; t = t.Parent)
        {
            p = t.LocalPosition + Vector3.Transform(p * t.LocalScale, t.LocalRotation);
            q = t.LocalRotation * q;
        }
        p *= stop.LossyScale;
    }

    private void Attach(ShapeCollider c, Rigidbody? owner)
    {
        RigidBody h;
        if (owner == null)
        {
            if (c.staticHost == null)
            {
                c.staticHost = world.CreateRigidBody();
                c.staticHost.MotionType = MotionType.Static;
                c.staticHost.Tag = c;
            }
            h = c.staticHost;
            h.Friction = c.Friction;
            h.Restitution = c.Bounciness;
        }
        else
        {
            if (c.staticHost != null)
            {
                world.Remove(c.staticHost);
                c.staticHost = null;
            }
            h = owner.body!;
            owner.massDirty = true;
        }
        h.AddShape(c.shape!, MassInertiaUpdateMode.Preserve);
        triggersDirty = true;
        byShape[c.shape!.ShapeId] = c;
        c.host = h;
        c.attached = owner;
    }

    private void Detach(ShapeCollider c)
    {
        if (c.host == null)
            return;
        c.host.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
        triggersDirty = true;
        byShape.Remove(c.shape!.ShapeId);
        if (c.attached != null)
            c.attached.massDirty = true;
        c.host = null;
        c.attached = null;
        c.seenStamp = -1;
        structureDirty = true;
    }

    private void SyncBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.massDirty)
                RebuildMass(rb);
            var t = rb.Transform;
            if (rb.far)
            {
                // A far car turned by the game takes the new pose as it stands; it moves by velocity, and
                // the tree catches up at the end of the step, so there is nothing to refresh now.
                if (rb.poseDirty || t.ChangeStamp != rb.writtenStamp)
                {
                    rb.poseDirty = false;
                    Quaternion r = t.Rotation;
                    JVector to = ToJ(t.Position + Vector3.Transform(rb.centerOfMass, r));
                    // Put somewhere else, not just turned: the ground it knew is not under it any more.
                    if ((to - b.Data.Position).LengthSquared() > FarMoveByTheGame * FarMoveByTheGame)
                        rb.farGroundKnown = false;
                    b.Data.Position = to;
                    b.Data.Orientation = ToJ(r);
                    rb.writtenStamp = t.ChangeStamp;
                }
            }
            else if (rb.poseDirty || (t.ChangeStamp != rb.writtenStamp && b.MotionType == MotionType.Dynamic))
            {
                // Set up or moved by the game: teleport.
                rb.poseDirty = false;
                // Each of Jitter's pose setters refreshes the body's tree boxes and pairs; writing the
                // position straight into the body's data leaves one refresh, done by the orientation.
                b.Data.Position = ToJ(t.Position + Vector3.Transform(rb.centerOfMass, t.Rotation));
                b.Orientation = ToJ(t.Rotation);
                rb.writtenStamp = t.ChangeStamp;
            }
            else if (b.MotionType == MotionType.Kinematic && !StillAtRest(rb, b, t))
            {
                FollowTransform(rb, b, t, dt);
            }
        }
    }

    /// <summary>A kinematic body reaches its transform's pose by velocity, so what it carries or pushes sees it move.</summary>
    private static void FollowTransform(Rigidbody rb, RigidBody b, Transform t, float dt)
    {
        JVector target = ToJ(t.Position + Vector3.Transform(rb.centerOfMass, t.Rotation));
        JVector v = (target - b.Position) * (1f / dt);
        Quaternion current = ToQuaternion(b.Orientation);
        Quaternion delta = Quaternion.Normalize(t.Rotation * Quaternion.Conjugate(current));
        if (delta.W < 0f)
            delta = -delta;
        Vector3 axis = new(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        Vector3 w = sin > 1e-7f ? axis * (2f * MathF.Atan2(sin, delta.W) / (sin * dt)) : Vector3.Zero;
        bool moving = v.LengthSquared() > 0f || w.LengthSquared() > 0f;
        b.Velocity = v;
        b.AngularVelocity = ToJ(w);
        if (moving && !b.IsActive)
            b.SetActivationState(true);
        rb.restStamp = moving ? -1 : t.ChangeStamp;
        rb.restPosition = b.Position;
        rb.restOrientation = b.Orientation;
        rb.restCenterOfMass = rb.centerOfMass;
    }

    /// <summary>
    /// A kinematic body that stood on its transform at the last step, with nothing moved since and no
    /// speed given to it: following would write the same zero speeds again, so it is skipped.
    /// </summary>
    private static bool StillAtRest(Rigidbody rb, RigidBody b, Transform t)
    {
        if (rb.restStamp != t.ChangeStamp || rb.centerOfMass != rb.restCenterOfMass)
            return false;
        ref var d = ref b.Data;
        return Same(d.Position, rb.restPosition) && Same(d.Orientation, rb.restOrientation)
            && d.Velocity == JVector.Zero && d.AngularVelocity == JVector.Zero;
    }

    private static void RebuildMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body!;
        var list = b.Shapes;
        var world = rb.world!;
        if (!rb.centerOfMassSet)
        {
            // Mass-weighted centre of the solid colliders, in the object's frame.
            Vector3 sum = Vector3.Zero;
            float total = 0f;
            for (int i = 0; i < list.Count; i++)
            {
                var c = world.byShape[list[i].ShapeId];
                if (c.IsTrigger)
                    continue;
                sum += c.localPosition * c.solidMass;
                total += c.solidMass;
            }
            Vector3 com = total > 0f ? sum / total : Vector3.Zero;
            if (com != rb.centerOfMass)
            {
                rb.centerOfMass = com;
                rb.poseDirty = true;
            }
        }
        else
        {
            rb.centerOfMass = rb.CenterOfMassSetting;
            rb.poseDirty = true;
        }
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = world.byShape[list[i].ShapeId];
            var s = (TransformedShape)list[i];
            s.Translation = ToJ(c.localPosition - rb.centerOfMass);
            if (c.IsTrigger)
                continue;
            s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
            inertia += si;
            unitMass += sm;
        }
        if (b.MotionType == MotionType.Dynamic || rb.far)
        {
            float mass = rb.Mass;
            if (unitMass > 0f)
                inertia = inertia * (mass / unitMass);
            else
                inertia = JSymmetricMatrix.Identity * (0.1f * mass);   // a bare body behaves as a small ball
            b.SetMassInertia(inertia, mass);
        }
        float friction = 0f, restitution = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = world.byShape[list[i].ShapeId];
            if (c.IsTrigger)
                continue;
            friction = Math.Max(friction, c.Friction);
            restitution = Math.Max(restitution, c.Bounciness);
        }
        b.Friction = friction;
        b.Restitution = restitution;
        b.SetActivationState(true);
    }

    private void WriteBack()
    {
        anyJustAsleep = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            bool asleep = !b.IsActive;
            rb.frozen = asleep && rb.wasAsleep;
            anyJustAsleep |= asleep && !rb.wasAsleep;
            rb.wasAsleep = asleep;
            if ((b.MotionType != MotionType.Dynamic && !rb.far) || asleep)
                continue;
            var t = rb.Transform;
            Quaternion rot = ToQuaternion(b.Orientation);
            t.SetPositionAndRotation(ToVector(b.Position) - Vector3.Transform(rb.centerOfMass, rot), rot);
            rb.writtenStamp = t.ChangeStamp;
        }
    }
}
