using System.Numerics;
using BayRush.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

// Collision starts: the first contact between two bodies, sorted into creation order before anyone is told.
public sealed partial class PhysicsWorld
{
    private struct ContactPair
    {
        public long Key;            // body objects' creation indices, first created first
        public long ColliderKey;    // picks one arbiter of the pair whatever the hash order
        public ShapeCollider A, B;       // A on the first body object
        public Vector3 Point, Normal; // normal pushes B away from A
        public Vector3 RelativeVelocity; // B relative to A
    }

    /// <summary>When a body pair last touched, and its two bodies (null for a static side).</summary>
    private readonly record struct Touch(long Step, Rigidbody? A, Rigidbody? B);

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
            // A sleeping body's contacts with moving bodies are found from their side; the rest are as they were.
            if (bodies[i].frozen)
                continue;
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
                bool inOrder = o1.creationIndex <= o2.creationIndex;
                var first = inOrder ? c1 : c2;
                var second = inOrder ? c2 : c1;
                long key = ((long)first.BodyObject.creationIndex << 32) | (uint)second.BodyObject.creationIndex;
                // Most contacts go on from the last step: stamp them and move on. Only a possible start
                // needs its point, normal and speeds, and all of its pair's arbiters to pick one from.
                if (lastTouch.TryGetValue(key, out var last) && !(Lapsed(last) && LookedSince(last)))
                {
                    if (last.Step != stepIndex)
                        lastTouch[key] = new Touch(stepIndex, first.attached, second.attached);
                    continue;
                }
                ref ContactData.Contact contact = ref FirstContact(ref cd);
                var body1 = arbiter.Body1;
                var body2 = arbiter.Body2;
                JVector point = body1.Position + contact.RelativePosition1;
                JVector normal = contact.Normal;
                JVector rel = PointVelocity(body2, point) - PointVelocity(body1, point);
                var pair = new ContactPair { A = first, B = second, Key = key };
                if (inOrder)
                {
                    pair.Normal = ToVector(normal);
                    pair.RelativeVelocity = ToVector(rel);
                }
                else
                {
                    pair.Normal = -ToVector(normal);
                    pair.RelativeVelocity = -ToVector(rel);
                }
                pair.Point = ToVector(point);
                pair.ColliderKey = ((long)pair.A.creationIndex << 32) | (uint)pair.B.creationIndex;
                contactPairs.Add(pair);
            }
        }
        // The starts, in body order; of several arbiters of one pair the first by collider order counts.
        contactPairs.Sort(byContactKey);
        collisionStarts.Clear();
        for (int i = 0; i < contactPairs.Count; i++)
        {
            var p = contactPairs[i];
            if (i > 0 && contactPairs[i - 1].Key == p.Key)
                continue;
            collisionStarts.Add(p);
            lastTouch[p.Key] = new Touch(stepIndex, p.A.attached, p.B.attached);
        }
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].frozen)
                bodies[i].contactsSeenStep = stepIndex;
        if ((stepIndex & 63) == 0)
            ForgetOldContacts();
    }

    private bool Lapsed(in Touch t) => stepIndex - t.Step > CollisionGraceSteps + 1;

    /// <summary>
    /// Whether either body has had its contacts looked at since the pair last touched. If not, both slept
    /// (or stood still) all along and the touch went on unseen: waking up is not a new collision.
    /// </summary>
    private static bool LookedSince(in Touch t) =>
        (t.A != null && (t.A.contactsSeenStep > t.Step || t.A.world == null))
        || (t.B != null && (t.B.contactsSeenStep > t.Step || t.B.world == null));

    private void ForgetOldContacts()
    {
        foreach (var kv in lastTouch)
            if (Lapsed(kv.Value) && LookedSince(kv.Value))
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

    private void DeliverCollision(SceneObject obj, ShapeCollider other, Vector3 point, Vector3 normal, Vector3 rel)
    {
        if (obj.destroyed)
            return;
        collision.Collider = other;
        collision.Tag = TagOf(other);
        collision.Point = point;
        collision.Normal = normal;
        collision.RelativeVelocity = rel;
        engine.CallEach(obj, ComponentCall.OnCollisionEnter, null, collision);
    }

    private static string TagOf(ShapeCollider c)
    {
        string own = c.SceneObject.Tag;
        return own == SceneObject.Untagged ? c.BodyObject.Tag : own;
    }
}
