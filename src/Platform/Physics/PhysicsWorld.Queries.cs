using System.Numerics;
using BayRush.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

// Ray and sphere casts against the last stepped state.
public sealed partial class PhysicsWorld
{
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
        return Found(proxy, lambda, origin + ToVector(dir) * lambda, normal, out hit);
    }

    /// <summary>The collider a ray or sweep may stop at: a trigger only when asked for, never the caster's own body.</summary>
    private ShapeCollider? CastTarget(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || (!rayIncludesTriggers && c.IsTrigger))
            return null;
        return raySkip != null && c.host == raySkip ? null : c;
    }

    /// <summary>Fills the hit of a cast that met <paramref name="proxy"/>; false when it is none of ours.</summary>
    private bool Found(IDynamicTreeProxy? proxy, float distance, Vector3 point, JVector normal, out RaycastHit hit)
    {
        hit = default;
        var c = ColliderOf(proxy);
        if (c == null)
            return false;
        hit.Collider = c;
        hit.Distance = distance;
        hit.Point = point;
        hit.Normal = ToVector(normal);
        return true;
    }

    private bool AcceptRayProxy(IDynamicTreeProxy proxy)
    {
        var c = CastTarget(proxy);
        if (c == null)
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
        if (!BoxRay(box, placed, host, out float near, out Vector3 normal) || near >= boxHitDistance)
            return;
        boxHitDistance = near;
        boxHitProxy = proxy;
        boxHitNormal = normal;
    }

    /// <summary>The ray under test against one box: where it enters, when that is ahead of the origin and within reach.</summary>
    private bool BoxRay(BoxShape box, TransformedShape placed, RigidBody host, out float near, out Vector3 normal)
    {
        normal = default;
        // Into the box's own frame: body pose, then the shape's placement in the body (a pure rotation).
        Quaternion bodyRotation = ToQuaternion(host.Orientation);
        Quaternion toBody = Quaternion.Conjugate(bodyRotation);
        JMatrix m = placed.Transformation;
        JVector o = JVector.TransposedTransform(ToJ(Vector3.Transform(rayOrigin - ToVector(host.Position), toBody)) - placed.Translation, m);
        JVector d = JVector.TransposedTransform(ToJ(Vector3.Transform(rayDirection, toBody)), m);
        if (!SlabTest(o, d, box.Size * 0.5f, rayMax, out near, out int axis, out float side))
            return false;
        normal = BoxNormal(m, axis, side, bodyRotation);
        return true;
    }

    // ---- rays in batches ----

    private const float WheelRayMargin = 0.5f;     // room for the mounts to move between the step's substeps
    private const float ExpectedRaySlack = 0.01f;  // keeps a box that only touches an expected ray from reading as apart
    private int[] queryStack = new int[64];

    /// <summary>Wheel rays cast, tree questions batches asked, and batched rays that went the ordinary way (for the benchmark's breakdown).</summary>
    internal long WheelRays, BatchQueries, BatchFallbacks;

    /// <summary>
    /// Casts a ray as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, bool)"/> does, through
    /// <paramref name="batch"/>: the first ray of the batch asks the tree for the boxes within
    /// <paramref name="margin"/> of it, and later ones test only those.
    /// </summary>
    public bool Raycast(RayBatch batch, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool includeTriggers = true, float margin = 1f) =>
        Raycast(batch, origin, direction, out hit, maxDistance, includeTriggers, null, margin);

    /// <summary>True while <paramref name="batch"/> holds a car's wheel boxes asked in this step around <paramref name="reach"/>.</summary>
    internal bool WheelBatchCovers(RayBatch batch, in JBoundingBox reach, RigidBody car) => Covers(batch, reach, false, car);

    /// <summary>True while <paramref name="batch"/> holds boxes asked in this step, for these rays, round <paramref name="reach"/>.</summary>
    private bool Covers(RayBatch batch, in JBoundingBox reach, bool includeTriggers, RigidBody? skip) =>
        batch.known && batch.step == stepIndex && batch.triggers == includeTriggers && batch.skip == skip && Inside(reach, batch.box);

    /// <summary>Asks the tree once for the boxes around all of a car's wheel rays.</summary>
    internal void AskTreeForWheels(RayBatch batch, in JBoundingBox reach, RigidBody car) =>
        AskTreeAround(batch, reach, false, car, WheelRayMargin);

    /// <summary>
    /// A wheel's ray, tested against the boxes its car asked the tree for; the caller has made sure they
    /// cover <paramref name="unit"/> (<paramref name="direction"/> made unit, as a single ray makes it).
    /// </summary>
    internal bool WheelRaycast(RayBatch batch, Vector3 origin, Vector3 direction, Vector3 unit, float maxDistance, RigidBody car, out RaycastHit hit)
    {
        WheelRays++;
        return CastInBatch(batch, origin, direction, unit, maxDistance, false, car, out hit);
    }

    /// <summary>The unit direction and the box a ray sweeps, as the batch test sees them; false for a ray the ordinary cast must take.</summary>
    internal static bool RayReach(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit, out JBoundingBox reach)
    {
        float len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len) || !(maxDistance > 0f) || !float.IsFinite(maxDistance))
        {
            unit = default;
            reach = default;
            return false;
        }
        unit = direction / len;
        Vector3 end = origin + unit * maxDistance;
        reach = new JBoundingBox(ToJ(Vector3.Min(origin, end)), ToJ(Vector3.Max(origin, end)));
        return true;
    }

    private bool Raycast(RayBatch batch, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool includeTriggers, RigidBody? skip, float margin)
    {
        if (!RayReach(origin, direction, maxDistance, out Vector3 unit, out var reach))
            return Raycast(origin, direction, out hit, maxDistance, includeTriggers, skip);
        // Boxes found before the last step may have moved, or others moved in.
        if (!Covers(batch, reach, includeTriggers, skip))
        {
            // The expected rays' boxes already hold every point they can meet: a hair round them is enough.
            if (batch.expecting && Inside(reach, batch.expected))
                AskTreeAround(batch, batch.expected, includeTriggers, skip, ExpectedRaySlack);
            else
                AskTreeAround(batch, reach, includeTriggers, skip, margin);
        }
        return CastInBatch(batch, origin, direction, unit, maxDistance, includeTriggers, skip, out hit);
    }

    /// <summary>The ray against the boxes of a batch that covers it; the ordinary cast where the batch cannot tell.</summary>
    private bool CastInBatch(RayBatch batch, Vector3 origin, Vector3 direction, Vector3 unit, float maxDistance, bool includeTriggers, RigidBody? skip, out RaycastHit hit)
    {
        if (batch.ordinary)
        {
            BatchFallbacks++;
            return Raycast(origin, direction, out hit, maxDistance, includeTriggers, skip);
        }

        var nodes = world.DynamicTree.Nodes;
        JVector o = ToJ(origin), d = ToJ(unit);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        int bestAxis = 0;
        float bestSide = 0f;
        bool tie = false;
        var found = batch.candidates;
        for (int k = 0; k < batch.count; k++)
        {
            ref var c = ref found[k];
            // The tree would only look at a box whose node the ray meets within reach.
            if (!nodes[((IDynamicTreeProxy)c.Shape).NodePtr].ExpandedBox.RayIntersect(in o, in d, out float enter) || enter > maxDistance)
                continue;
            if (!BoxRay(ref c, origin, unit, maxDistance, out float near, out int axis, out float side))
                continue;
            if (near < bestDistance)
            {
                best = k;
                bestDistance = near;
                bestAxis = axis;
                bestSide = side;
                tie = false;
            }
            else if (near == bestDistance)
            {
                tie = true;
            }
        }
        // Two boxes met at the same distance: which one counts follows the tree's order.
        if (tie)
        {
            BatchFallbacks++;
            return Raycast(origin, direction, out hit, maxDistance, includeTriggers, skip);
        }
        if (best < 0)
        {
            hit = default;
            return false;
        }
        ref var winner = ref found[best];
        Vector3 normal;
        if (!winner.Still)
        {
            normal = BoxNormal(winner.Transformation, bestAxis, bestSide, ToQuaternion(winner.Host.Orientation));
        }
        else
        {
            // A still box's face normal stays put: the wheels on it mostly meet the same face.
            if (winner.NormalAxis != bestAxis || winner.NormalSide != bestSide)
            {
                winner.NormalAxis = bestAxis;
                winner.NormalSide = bestSide;
                winner.FaceNormal = BoxNormal(winner.Transformation, bestAxis, bestSide, winner.BodyRotation);
            }
            normal = winner.FaceNormal;
        }
        return Found(winner.Shape, bestDistance, origin + ToVector(d) * bestDistance, ToJ(normal), out hit);
    }

    /// <summary>
    /// <see cref="BoxRay(BoxShape, TransformedShape, RigidBody, out float, out Vector3)"/> for a box found
    /// by a batch, with the pose of a still host read once for the batch; the normal is left to the winner.
    /// </summary>
    private static bool BoxRay(ref RayCandidate c, Vector3 rayOrigin, Vector3 rayDirection, float rayMax, out float near, out int axis, out float side)
    {
        JMatrix m = c.Transformation;
        JVector o, d;
        if (c.Still)
        {
            o = JVector.TransposedTransform(ToJ(Vector3.Transform(rayOrigin - c.HostPosition, c.ToBody)) - c.Translation, m);
            // A car's wheels mostly cast the same direction: turned into a still box's frame once.
            if (!c.HasLastDirection || !SameBits(rayDirection, c.LastDirection))
            {
                c.LastDirection = rayDirection;
                c.LastDirectionInBox = JVector.TransposedTransform(ToJ(Vector3.Transform(rayDirection, c.ToBody)), m);
                c.HasLastDirection = true;
            }
            d = c.LastDirectionInBox;
        }
        else
        {
            Quaternion toBody = Quaternion.Conjugate(ToQuaternion(c.Host.Orientation));
            o = JVector.TransposedTransform(ToJ(Vector3.Transform(rayOrigin - ToVector(c.Host.Position), toBody)) - c.Translation, m);
            d = JVector.TransposedTransform(ToJ(Vector3.Transform(rayDirection, toBody)), m);
        }
        return SlabTest(o, d, c.Half, rayMax, out near, out axis, out side);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Where a ray in a box's own frame enters it (ahead of the origin, within reach), and through which face.</summary>
    private static bool SlabTest(in JVector o, in JVector d, in JVector half, float rayMax, out float near, out int axis, out float side)
    {
        near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        axis = -1;
        side = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (MathF.Abs(ok) > hk)
                    return false;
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
                return false;
        }
        // Starting inside (or on) the box counts as no hit, as for every other shape.
        return axis >= 0 && near > 0f && near <= rayMax;
    }

    private static Vector3 BoxNormal(in JMatrix m, int axis, float side, Quaternion bodyRotation)
    {
        JVector local = axis == 0 ? new JVector(side, 0, 0) : axis == 1 ? new JVector(0, side, 0) : new JVector(0, 0, side);
        return Vector3.Normalize(Vector3.Transform(ToVector(JVector.Transform(local, m)), bodyRotation));
    }

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>
    /// Fills <paramref name="batch"/> with the boxes near <paramref name="reach"/>. The walk is the tree's own
    /// box query (same tests, same order), without its shared stack, and stops as soon as something near
    /// needs the ordinary cast.
    /// </summary>
    private void AskTreeAround(RayBatch batch, in JBoundingBox reach, bool includeTriggers, RigidBody? skip, float margin)
    {
        BatchQueries++;
        var grow = new JVector(margin, margin, margin);
        var box = new JBoundingBox(reach.Min - grow, reach.Max + grow);
        batch.known = true;
        batch.step = stepIndex;
        batch.box = box;
        batch.triggers = includeTriggers;
        batch.skip = skip;
        batch.ordinary = false;
        batch.count = 0;
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == -1)
            return;
        var nodes = tree.Nodes;
        // Each node on the stack waits for one sibling at most, so the height bounds it.
        int need = nodes[root].Height + 2;
        if (queryStack.Length < need)
            queryStack = new int[need * 2];
        var stack = queryStack;
        var query = new TreeBox(in box);
        rayIncludesTriggers = includeTriggers;
        raySkip = skip;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.IsLeaf)
            {
                var proxy = node.Proxy!;
                if (!JBoundingBox.Disjoint(proxy.WorldBoundingBox, in box) && !AddCandidate(batch, proxy))
                    break;
                continue;
            }
            if (!TreeBox.Disjoint(in nodes[node.Left].ExpandedBox, in query))
                stack[top++] = node.Left;
            if (!TreeBox.Disjoint(in nodes[node.Right].ExpandedBox, in query))
                stack[top++] = node.Right;
        }
        raySkip = null;
    }

    /// <summary>Keeps a box the batch can test itself; false (and the batch ordinary) for anything else it may meet.</summary>
    private bool AddCandidate(RayBatch batch, IDynamicTreeProxy proxy)
    {
        var c = CastTarget(proxy);
        if (c == null)
            return true;
        if (c.shape is not { OriginalShape: BoxShape shape } placed || c.host == null || batch.count == RayBatch.Capacity)
        {
            batch.ordinary = true;
            return false;
        }
        var host = c.host;
        // Static hosts only move in the step's sync, before any ray of this batch.
        bool still = host.MotionType == MotionType.Static;
        Quaternion bodyRotation = still ? ToQuaternion(host.Orientation) : default;
        batch.candidates[batch.count++] = new RayCandidate
        {
            Shape = (ColliderShape)proxy,
            Host = host,
            Still = still,
            NormalAxis = -1,
            BodyRotation = bodyRotation,
            ToBody = Quaternion.Conjugate(bodyRotation),
            HostPosition = still ? ToVector(host.Position) : default,
            Transformation = placed.Transformation,
            Translation = placed.Translation,
            Half = shape.Size * 0.5f,
        };
        return true;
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
        return Found(proxy, lambda, ToVector(pointB), normal, out hit);
    }

    private bool AcceptSweepProxy(IDynamicTreeProxy proxy) => CastTarget(proxy) != null;

    // Starting in overlap reports lambda 0: that collider holds the start, as for rays.
    private static bool AcceptSweepHit(DynamicTree.SweepCastResult result) => result.Lambda > 0f;
}
