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
        return Found(proxy, lambda, ToVector(pointB), normal, out hit);
    }

    private bool AcceptSweepProxy(IDynamicTreeProxy proxy) => CastTarget(proxy) != null;

    // Starting in overlap reports lambda 0: that collider holds the start, as for rays.
    private static bool AcceptSweepHit(DynamicTree.SweepCastResult result) => result.Lambda > 0f;
}
