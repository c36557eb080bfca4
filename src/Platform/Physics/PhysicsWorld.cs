using System.Numerics;
using BayRush.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

/// <summary>
/// The engine's physics: rigid bodies and colliders on Jitter2, stepped once per fixed step, with trigger
/// and collision calls delivered after each step and ray casts against the last stepped state.
/// </summary>
/// <remarks>
/// Same inputs give bit-identical results: the solver runs in deterministic mode on one thread, and
/// everything handed to game code is walked in creation order or sorted by it. Main thread only.
/// </remarks>
public sealed class PhysicsWorld : IFixedStepStage, IDisposable
{
    /// <summary>Missing contact for up to this many steps still counts as the same collision.</summary>
    public const int CollisionGraceSteps = 2;

    private readonly Engine engine;
    private readonly World world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<ulong, Collider> byShape = new();
    // Room for a busy moment (a car with its wheel sensors in a bay, over a coin, against a kerb) from
    // the start, so the first such moment in play does not grow these lists.
    private const int PairsAtOnce = 64;
    private readonly List<IDynamicTreeProxy> candidates = new(PairsAtOnce);
    private List<TriggerPair> triggerPairs = new(PairsAtOnce);
    private List<TriggerPair> lastTriggerPairs = new(PairsAtOnce);
    private readonly List<TriggerEvent> triggerEvents = new(PairsAtOnce * 2);
    private readonly List<ContactPair> contactPairs = new(PairsAtOnce);
    private readonly List<ContactPair> collisionStarts = new(PairsAtOnce);
    private readonly Dictionary<long, long> lastTouch = new(PairsAtOnce);
    private readonly Collision collision = new();
    private readonly WheelStepper wheels;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    // The ray under test and the nearest box it met (boxes are tested outside the tree's own cast).
    private Vector3 rayOrigin, rayDirection, boxHitNormal;
    private float rayMax, boxHitDistance;
    private IDynamicTreeProxy? boxHitProxy;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private bool rayIncludesTriggers;
    private RigidBody? raySkip;
    private bool structureDirty = true;
    private long stepIndex;
    private bool disposed;

    public PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new TriggerPairFilter(this),
        };
        rayPre = AcceptRayProxy;
        rayPost = AcceptRayHit;
        sweepPre = AcceptSweepProxy;
        sweepPost = AcceptSweepHit;
        wheels = new WheelStepper(this, world);
    }

    /// <summary>Gravity acceleration in m/s².</summary>
    public Vector3 Gravity
    {
        get => ToVector(world.Gravity);
        set => world.Gravity = ToJ(value);
    }

    /// <summary>The Jitter2 world underneath, for benchmarks and tools.</summary>
    internal World RawWorld => world;

    internal Engine Engine => engine;

    /// <summary>Steps run so far.</summary>
    public long StepCount => stepIndex;

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        rb.world = this;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        rb.massDirty = true;
        rb.poseDirty = true;
        rb.ApplySettings();
        var (v, w) = rb.StoredVelocity;
        if (!rb.IsKinematic)
        {
            b.Velocity = ToJ(v);
            b.AngularVelocity = ToJ(w);
        }
        InsertSorted(bodies, rb);
        structureDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null)
            return;
        rb.StoreVelocity();
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].attached == rb)
                Detach(colliders[i]);
        world.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        structureDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        c.world = this;
        c.shapeDirty = true;
        c.seenStamp = -1;
        InsertSorted(colliders, c);
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        if (c.staticHost != null)
        {
            world.Remove(c.staticHost);
            c.staticHost = null;
        }
        c.world = null;
        colliders.Remove(c);
    }

    internal void AddWheel(WheelCollider w)
    {
        w.world = this;
        w.ClearContact();
        wheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        wheels.Remove(w);
        w.world = null;
    }

    private static void InsertSorted<T>(List<T> list, T item) where T : Component
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].creationIndex > item.creationIndex)
            i--;
        list.Insert(i, item);
    }

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    // ---- the step ----

    /// <summary>Pushes moved transforms to bodies, steps, writes bodies back, then delivers trigger and collision calls.</summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        stepIndex++;
        SyncColliders();
        SyncBodies(deltaTime);
        wheels.Prepare();
        world.Step(deltaTime, multiThread: false);
        WriteBack();
        FindTriggerPairs();
        FindCollisionStarts();
        DeliverTriggers();
        DeliverCollisions();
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
            if (!all && !c.shapeDirty && PathStamp(c) == c.seenStamp)
                continue;
            SyncCollider(c);
            c.seenStamp = PathStamp(c);
        }
    }

    /// <summary>
    /// Sum of the change stamps from the collider up to its body (to the root when static). Stamps only
    /// grow, so the sum moves whenever anything that places the collider in its body moves; the body's own
    /// moves are left out, so a moving body does not resync its colliders every step.
    /// </summary>
    private static long PathStamp(Collider c)
    {
        Transform? stop = c.attached?.Transform;
        long sum = 0;
        for (Transform? t = c.Transform; t != null && t != stop; t = t.Parent)
            sum += t.ChangeStamp;
        return sum;
    }

    private void SyncCollider(Collider c)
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
                ? new TransformedShape(c.core!, ToJ(offset))
                : new TransformedShape(c.core!, ToJ(offset), JMatrix.CreateFromQuaternion(ToJ(r)));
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
                h.Position = position;
                h.Orientation = orientation;
            }
        }
    }

    private static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static Rigidbody? FindOwner(Collider c)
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
    private static void LocalPose(Collider c, Rigidbody owner, out Vector3 p, out Quaternion q)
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

    private void Attach(Collider c, Rigidbody? owner)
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
        byShape[c.shape!.ShapeId] = c;
        c.host = h;
        c.attached = owner;
    }

    private void Detach(Collider c)
    {
        if (c.host == null)
            return;
        c.host.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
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
            if (rb.poseDirty || (t.ChangeStamp != rb.writtenStamp && b.MotionType == MotionType.Dynamic))
            {
                // Set up or moved by the game: teleport.
                rb.poseDirty = false;
                b.Position = ToJ(t.Position + Vector3.Transform(rb.centerOfMass, t.Rotation));
                b.Orientation = ToJ(t.Rotation);
                rb.writtenStamp = t.ChangeStamp;
            }
            else if (b.MotionType == MotionType.Kinematic)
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
        if (b.MotionType == MotionType.Dynamic)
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
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (b.MotionType != MotionType.Dynamic || !b.IsActive)
                continue;
            var t = rb.Transform;
            Quaternion rot = ToQuaternion(b.Orientation);
            t.SetPositionAndRotation(ToVector(b.Position) - Vector3.Transform(rb.centerOfMass, rot), rot);
            rb.writtenStamp = t.ChangeStamp;
        }
    }

    // ---- triggers ----

    private readonly struct TriggerPair
    {
        public readonly Collider A, B;   // A created first
        public readonly long Key;

        public TriggerPair(Collider x, Collider y)
        {
            if (x.creationIndex > y.creationIndex)
                (x, y) = (y, x);
            A = x;
            B = y;
            Key = ((long)x.creationIndex << 32) | (uint)y.creationIndex;
        }
    }

    private enum TriggerKind : byte { Enter, Stay, Exit }

    private readonly record struct TriggerEvent(Collider A, Collider B, TriggerKind Kind);

    private struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    private static readonly Comparison<TriggerPair> byPairKey = (x, y) => x.Key.CompareTo(y.Key);

    private void FindTriggerPairs()
    {
        (lastTriggerPairs, triggerPairs) = (triggerPairs, lastTriggerPairs);
        triggerPairs.Clear();
        var tree = world.DynamicTree;
        var sink = new CandidateSink { List = candidates };
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (a.attached == null || a.host == null || a.destroyPending)
                continue;
            candidates.Clear();
            JBoundingBox box = a.shape!.WorldBoundingBox;
            tree.Query(ref sink, in box);
            for (int k = 0; k < candidates.Count; k++)
            {
                var b = ColliderOf(candidates[k]);
                if (b == null || b == a || b.destroyPending || (!a.IsTrigger && !b.IsTrigger))
                    continue;
                if (b.attached == a.attached)
                    continue;
                // Both moving: the one created first does the test, so each pair is seen once.
                if (b.attached != null && b.creationIndex < a.creationIndex)
                    continue;
                var ha = a.host;
                var hb = b.host!;
                if (!NarrowPhase.Overlap(a.shape!, b.shape!, ha.Orientation, hb.Orientation, ha.Position, hb.Position))
                    continue;
                triggerPairs.Add(new TriggerPair(a, b));
            }
        }
        candidates.Clear();
        triggerPairs.Sort(byPairKey);

        // Merge against the last step: exits first, then enters and stays, each in key order.
        triggerEvents.Clear();
        int n = 0, o = 0;
        while (o < lastTriggerPairs.Count)
        {
            var old = lastTriggerPairs[o];
            while (n < triggerPairs.Count && triggerPairs[n].Key < old.Key)
                n++;
            if (n >= triggerPairs.Count || triggerPairs[n].Key != old.Key)
                triggerEvents.Add(new TriggerEvent(old.A, old.B, TriggerKind.Exit));
            o++;
        }
        o = 0;
        for (n = 0; n < triggerPairs.Count; n++)
        {
            var now = triggerPairs[n];
            while (o < lastTriggerPairs.Count && lastTriggerPairs[o].Key < now.Key)
                o++;
            bool was = o < lastTriggerPairs.Count && lastTriggerPairs[o].Key == now.Key;
            triggerEvents.Add(new TriggerEvent(now.A, now.B, was ? TriggerKind.Stay : TriggerKind.Enter));
        }
    }

    private void DeliverTriggers()
    {
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var e = triggerEvents[i];
            DeliverTrigger(e.A, e.B, e.Kind);
            DeliverTrigger(e.B, e.A, e.Kind);
        }
        triggerEvents.Clear();
    }

    private void DeliverTrigger(Collider self, Collider other, TriggerKind kind)
    {
        var obj = self.owner;
        if (obj == null)
            return;
        DeliverTriggerTo(obj, other, kind);
        var bodyObj = self.attached?.owner;
        if (bodyObj != null && bodyObj != obj)
            DeliverTriggerTo(bodyObj, other, kind);
    }

    private void DeliverTriggerTo(SceneObject obj, Collider other, TriggerKind kind)
    {
        if (obj.destroyed)
            return;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.Receives)
                continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: c.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) when (!engine.RethrowComponentExceptions)
            {
                engine.ReportComponentException(c, kind == TriggerKind.Enter ? "OnTriggerEnter" : kind == TriggerKind.Stay ? "OnTriggerStay" : "OnTriggerExit", ex);
            }
        }
    }

    // ---- collisions ----

    private struct ContactPair
    {
        public long Key;            // body objects' creation indices, first created first
        public long ColliderKey;    // picks one arbiter of the pair whatever the hash order
        public Collider A, B;       // A on the first body object
        public Vector3 Point, Normal; // normal pushes B away from A
        public Vector3 RelativeVelocity; // B relative to A
    }

    private static readonly Comparison<ContactPair> byContactKey = (x, y) =>
    {
        int c = x.Key.CompareTo(y.Key);
        return c != 0 ? c : x.ColliderKey.CompareTo(y.ColliderKey);
    };

    private void FindCollisionStarts()
    {
        contactPairs.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].body!;
            foreach (var arbiter in b.Contacts)
            {
                ref ContactData cd = ref arbiter.Handle.Data;
                if (cd.UsageMask == 0)
                    continue;
                if (!byShape.TryGetValue(cd.Key.Key1, out var c1) || !byShape.TryGetValue(cd.Key.Key2, out var c2))
                    continue;
                if (c1.host != arbiter.Body1)
                    (c1, c2) = (c2, c1);
                if (c1.IsTrigger || c2.IsTrigger)
                    continue;
                var o1 = c1.BodyObject;
                var o2 = c2.BodyObject;
                ref ContactData.Contact contact = ref FirstContact(ref cd);
                var body1 = arbiter.Body1;
                var body2 = arbiter.Body2;
                JVector point = body1.Position + contact.RelativePosition1;
                JVector normal = contact.Normal;
                JVector rel = PointVelocity(body2, point) - PointVelocity(body1, point);
                var pair = new ContactPair();
                if (o1.creationIndex <= o2.creationIndex)
                {
                    pair.A = c1; pair.B = c2;
                    pair.Normal = ToVector(normal);
                    pair.RelativeVelocity = ToVector(rel);
                }
                else
                {
                    pair.A = c2; pair.B = c1;
                    pair.Normal = -ToVector(normal);
                    pair.RelativeVelocity = -ToVector(rel);
                }
                pair.Point = ToVector(point);
                pair.Key = ((long)pair.A.BodyObject.creationIndex << 32) | (uint)pair.B.BodyObject.creationIndex;
                pair.ColliderKey = ((long)pair.A.creationIndex << 32) | (uint)pair.B.creationIndex;
                contactPairs.Add(pair);
            }
        }
        contactPairs.Sort(byContactKey);
        collisionStarts.Clear();
        for (int i = 0; i < contactPairs.Count; i++)
        {
            var p = contactPairs[i];
            if (i > 0 && contactPairs[i - 1].Key == p.Key)
                continue;
            if (!lastTouch.TryGetValue(p.Key, out long last) || stepIndex - last > CollisionGraceSteps + 1)
                collisionStarts.Add(p);
            lastTouch[p.Key] = stepIndex;
        }
        if ((stepIndex & 63) == 0)
            ForgetOldContacts();
    }

    private void ForgetOldContacts()
    {
        foreach (var kv in lastTouch)
            if (stepIndex - kv.Value > CollisionGraceSteps + 1)
                lastTouch.Remove(kv.Key);
    }

    private static ref ContactData.Contact FirstContact(ref ContactData cd)
    {
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) return ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) return ref cd.Contact1;
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private static JVector PointVelocity(RigidBody b, in JVector point) =>
        b.MotionType == MotionType.Static ? JVector.Zero : b.Velocity + b.AngularVelocity % (point - b.Position);

    private void DeliverCollisions()
    {
        for (int i = 0; i < collisionStarts.Count; i++)
        {
            var p = collisionStarts[i];
            // The receiver is pushed along the normal, away from the other side.
            DeliverCollision(p.A.BodyObject, p.B, p.Point, -p.Normal, p.RelativeVelocity);
            DeliverCollision(p.B.BodyObject, p.A, p.Point, p.Normal, -p.RelativeVelocity);
        }
        collisionStarts.Clear();
    }

    private void DeliverCollision(SceneObject obj, Collider other, Vector3 point, Vector3 normal, Vector3 rel)
    {
        if (obj.destroyed)
            return;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.Receives)
                continue;
            collision.Collider = other;
            collision.Tag = TagOf(other);
            collision.Point = point;
            collision.Normal = normal;
            collision.RelativeVelocity = rel;
            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception ex) when (!engine.RethrowComponentExceptions)
            {
                engine.ReportComponentException(c, "OnCollisionEnter", ex);
            }
        }
    }

    private static string TagOf(Collider c)
    {
        string own = c.SceneObject.Tag;
        return own == SceneObject.Untagged ? c.BodyObject.Tag : own;
    }

    // ---- ray casts ----

    /// <summary>
    /// Casts a ray against the colliders as of the last step. Triggers are hit unless
    /// <paramref name="includeTriggers"/> is false; a collider that holds the origin is passed through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true) =>
        Raycast(origin, direction, out hit, maxDistance, includeTriggers, null);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool includeTriggers = true) =>
        Raycast(origin, direction, out _, maxDistance, includeTriggers, null);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool includeTriggers, RigidBody? skip)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len) || !(maxDistance > 0f))
            return false;
        JVector dir = ToJ(direction / len);
        rayIncludesTriggers = includeTriggers;
        raySkip = skip;
        rayOrigin = origin;
        rayDirection = direction / len;
        rayMax = maxDistance;
        boxHitProxy = null;
        boxHitDistance = float.PositiveInfinity;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = world.DynamicTree.RayCast(ToJ(origin), dir, rayPre, rayPost, out proxy, out normal, out lambda);
        else
            found = world.DynamicTree.RayCast(ToJ(origin), dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        raySkip = null;
        // A box met nearer than what the tree's own test found wins.
        if (boxHitProxy != null && (!found || boxHitDistance < lambda))
        {
            found = true;
            proxy = boxHitProxy;
            normal = ToJ(boxHitNormal);
            lambda = boxHitDistance;
        }
        boxHitProxy = null;
        if (!found)
            return false;
        var c = ColliderOf(proxy);
        if (c == null)
            return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + ToVector(dir) * lambda;
        hit.Normal = ToVector(normal);
        return true;
    }

    private bool AcceptRayProxy(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || (!rayIncludesTriggers && c.IsTrigger))
            return false;
        if (raySkip != null && c.host == raySkip)
            return false;
        // Boxes are most of what rays meet (ground, decks, wheels' rays): a slab test is exact and far
        // cheaper than the general convex cast, so they are tested here and left out of the tree's test.
        if (c.shape is { OriginalShape: BoxShape box } placed && c.host != null)
        {
            TestBox(proxy, box, placed, c.host);
            return false;
        }
        return true;
    }

    private void TestBox(IDynamicTreeProxy proxy, BoxShape box, TransformedShape placed, RigidBody host)
    {
        // Into the box's own frame: body pose, then the shape's placement in the body (a pure rotation).
        Quaternion bodyRotation = ToQuaternion(host.Orientation);
        Quaternion toBody = Quaternion.Conjugate(bodyRotation);
        JMatrix m = placed.Transformation;
        JVector o = JVector.TransposedTransform(ToJ(Vector3.Transform(rayOrigin - ToVector(host.Position), toBody)) - placed.Translation, m);
        JVector d = JVector.TransposedTransform(ToJ(Vector3.Transform(rayDirection, toBody)), m);
        JVector half = box.Size * 0.5f;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = -1;
        float side = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (MathF.Abs(ok) > hk)
                    return;
                continue;
            }
            float t1 = (-hk - ok) / dk, t2 = (hk - ok) / dk;
            float enter = MathF.Min(t1, t2), leave = MathF.Max(t1, t2);
            if (enter > near)
            {
                near = enter;
                axis = k;
                side = dk > 0f ? -1f : 1f;
            }
            far = MathF.Min(far, leave);
            if (near > far)
                return;
        }
        // Starting inside (or on) the box counts as no hit, as for every other shape.
        if (axis < 0 || !(near > 0f) || near > rayMax || near >= boxHitDistance)
            return;
        JVector local = axis == 0 ? new JVector(side, 0, 0) : axis == 1 ? new JVector(0, side, 0) : new JVector(0, 0, side);
        boxHitDistance = near;
        boxHitProxy = proxy;
        boxHitNormal = Vector3.Normalize(Vector3.Transform(ToVector(JVector.Transform(local, m)), bodyRotation));
    }

    // A ray that starts inside a shape reports it at distance 0: that collider holds the origin.
    private static bool AcceptRayHit(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    // ---- sphere casts ----

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> against the colliders as of the last step; the distance is how far
    /// the centre travelled before touching. Colliders the sphere already overlaps at the start, and those
    /// of <paramref name="ignore"/>, are passed through.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, bool includeTriggers = false, Rigidbody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len) || !(maxDistance > 0f) || !float.IsFinite(maxDistance) || !(radius > 0f))
            return false;
        Vector3 unit = direction / len;
        JVector position = ToJ(origin);
        JVector dir = ToJ(unit);
        rayIncludesTriggers = includeTriggers;
        raySkip = ignore?.body;
        bool found = world.DynamicTree.SweepCastSphere(radius, position, dir, maxDistance, sweepPre, sweepPost,
            out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        raySkip = null;
        if (!found)
            return false;
        var c = ColliderOf(proxy);
        if (c == null)
            return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = ToVector(pointB);
        hit.Normal = ToVector(normal);
        return true;
    }

    private bool AcceptSweepProxy(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || (!rayIncludesTriggers && c.IsTrigger))
            return false;
        return raySkip == null || c.host != raySkip;
    }

    // Starting in overlap reports lambda 0: that collider holds the start, as for rays.
    private static bool AcceptSweepHit(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    // ---- pairs the solver must skip ----

    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;
        public TriggerPairFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = owner.ColliderOf(proxyA);
            var b = owner.ColliderOf(proxyB);
            return a != null && b != null && !a.IsTrigger && !b.IsTrigger;
        }
    }

    // ---- conversions ----

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        world.Dispose();
    }
}
