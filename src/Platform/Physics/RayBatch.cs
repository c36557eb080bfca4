using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

/// <summary>
/// Rays cast close together, one after another (a wheel's ray in each substep, a car's sensors): the
/// first asks the physics world's tree once for the boxes around it, and the rest test only those.
/// The answers are the same as single <see cref="PhysicsWorld.Raycast(System.Numerics.Vector3, System.Numerics.Vector3, out BayRush.Platform.Core.RaycastHit, float, bool)"/> calls.
/// </summary>
/// <remarks>
/// What a batch found is only kept until the next physics step; call <see cref="Forget"/> before a new
/// group of rays when colliders came or went since the last group. A ray that leaves what was asked
/// about, meets a shape other than a box or meets two boxes at the same distance is cast the ordinary way.
/// <para>
/// Rays told to <see cref="Expect"/> before the first cast are covered by that one question exactly, with
/// no margin round the first ray: less to walk in the tree and fewer boxes for each ray to test.
/// </para>
/// </remarks>
public sealed class RayBatch
{
    internal const int Capacity = 8;

    internal bool known;
    internal JBoundingBox box;
    internal bool triggers;
    internal RigidBody? skip;
    internal bool ordinary;      // something near needs the tree's own test
    internal int count;
    internal readonly RayCandidate[] candidates = new RayCandidate[Capacity];
    internal long step = -1;     // the physics step it was asked in: boxes of an earlier one may have moved
    internal bool expecting;     // expected holds the boxes the rays told to Expect sweep
    internal JBoundingBox expected;
    internal int expectedCount;
    internal readonly ExpectedRay[] expectedRays = new ExpectedRay[Capacity];

    /// <summary>A ray told to the batch ahead, worked out once for its cast.</summary>
    internal struct ExpectedRay
    {
        public Vector3 Origin, Direction, Unit;
        public float MaxDistance;
        public bool Batched;     // false: the batch cannot take it, the cast goes the ordinary way
        public JBoundingBox Reach;
    }

    /// <summary>Drops what the last rays found and the rays expected, so the next one asks the tree again.</summary>
    public void Forget()
    {
        known = false;
        expecting = false;
        expectedCount = 0;
    }

    /// <summary>
    /// Tells the batch of a ray to come, so that the question the first cast asks covers it too. Returns
    /// the ray's number for <see cref="PhysicsWorld.Raycast(RayBatch, int, out BayRush.Platform.Core.RaycastHit, Rigidbody?, bool)"/>,
    /// good until <see cref="Forget"/>. A ray the batch cannot take (no length, no end) is left to that cast.
    /// </summary>
    public int Expect(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (expectedCount == Capacity)
            throw new InvalidOperationException($"A batch expects at most {Capacity} rays.");
        ref var e = ref expectedRays[expectedCount];
        e.Origin = origin;
        e.Direction = direction;
        e.MaxDistance = maxDistance;
        e.Batched = PhysicsWorld.RayReach(origin, direction, maxDistance, out e.Unit, out e.Reach);
        if (e.Batched)
        {
            if (expecting)
            {
                JBoundingBox.CreateMerged(expected, e.Reach, out expected);
            }
            else
            {
                expected = e.Reach;
                expecting = true;
            }
        }
        return expectedCount++;
    }
}
