using System.Numerics;
using BayRush.Platform.Core;
using Jitter2.Collision.Shapes;

namespace BayRush.Platform.Physics;

// Rays cast from inside the caster's own body (a car's sensors): that body can be left out of them.
public sealed partial class PhysicsWorld
{
    // How deep inside a box a point must lie to count as held: far more than the rounding of the
    // ray test's own arithmetic, so a point that passes here is inside for the ray test too.
    private const float HoldDepth = 1e-4f;

    /// <summary>
    /// True when every collider of <paramref name="body"/> is a box that holds <paramref name="point"/>,
    /// as of the last step. No ray from such a point can stop at that body (a ray passes through the
    /// collider that holds its origin), so it can be left out of the ray with
    /// <see cref="Raycast(RayBatch, Vector3, Vector3, out RaycastHit, float, Rigidbody?, bool, float)"/>.
    /// </summary>
    public bool Holds(Rigidbody body, Vector3 point) => Holds(body, point, point);

    /// <summary>True when <paramref name="body"/> holds both points, as <see cref="Holds(Rigidbody, Vector3)"/> tells it for each.</summary>
    public bool Holds(Rigidbody body, Vector3 a, Vector3 b)
    {
        var host = body.body;
        if (host == null || host.World != world)
            return false;
        var shapes = host.Shapes;
        if (shapes.Count == 0)
            return false;
        Quaternion toBody = Quaternion.Conjugate(ToQuaternion(host.Orientation));
        Vector3 position = ToVector(host.Position);
        Vector3 aInBody = Vector3.Transform(a - position, toBody);
        Vector3 bInBody = Vector3.Transform(b - position, toBody);
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape { OriginalShape: BoxShape box } placed)
                return false;
            Vector3 half = ToVector(box.Size) * 0.5f;
            if (!InBox(aInBody, placed, half) || !InBox(bInBody, placed, half))
                return false;
        }
        return true;
    }

    private static bool InBox(Vector3 inBody, ColliderShape placed, Vector3 half)
    {
        // The same way into the box's frame as the ray test takes.
        Vector3 local = ToVector(Jitter2.LinearMath.JVector.TransposedTransform(ToJ(inBody) - placed.Translation, placed.Transformation));
        return !(MathF.Abs(local.X) > half.X - HoldDepth || MathF.Abs(local.Y) > half.Y - HoldDepth || MathF.Abs(local.Z) > half.Z - HoldDepth);
    }

    /// <summary>
    /// As <see cref="Raycast(RayBatch, Vector3, Vector3, out RaycastHit, float, bool, float)"/>, with the
    /// colliders of <paramref name="ignore"/> left out.
    /// </summary>
    public bool Raycast(RayBatch batch, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore, bool includeTriggers = true, float margin = 1f) =>
        Raycast(batch, origin, direction, out hit, maxDistance, includeTriggers, ignore?.body, margin);

    /// <summary>
    /// Casts ray number <paramref name="expected"/> told to <paramref name="batch"/>, as
    /// <see cref="Raycast(RayBatch, Vector3, Vector3, out RaycastHit, float, Rigidbody?, bool, float)"/>
    /// casts it, without working its direction and reach out again.
    /// </summary>
    public bool Raycast(RayBatch batch, int expected, out RaycastHit hit, Rigidbody? ignore, bool includeTriggers = true)
    {
        if ((uint)expected >= (uint)batch.expectedCount)
            throw new ArgumentOutOfRangeException(nameof(expected), "No such ray expected since the batch last forgot.");
        ref readonly var e = ref batch.expectedRays[expected];
        var skip = ignore?.body;
        if (!e.Batched)
            return Raycast(e.Origin, e.Direction, out hit, e.MaxDistance, includeTriggers, skip);
        if (!Covers(batch, e.Reach, includeTriggers, skip))
            AskTreeAround(batch, batch.expected, includeTriggers, skip, ExpectedRaySlack);
        return CastInBatch(batch, e.Origin, e.Direction, e.Unit, e.MaxDistance, includeTriggers, skip, out hit);
    }
}
