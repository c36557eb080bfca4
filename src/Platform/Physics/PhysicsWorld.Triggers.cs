using BayRush.Platform.Core;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

// Triggers: our own overlap pass after each step, enter / stay / exit per collider pair, both sides told.
public sealed partial class PhysicsWorld
{
    private readonly struct TriggerPair
    {
        public readonly ShapeCollider A, B;   // A created first
        public readonly long Key;

        public TriggerPair(ShapeCollider x, ShapeCollider y)
        {
            if (x.creationIndex > y.creationIndex)
                (x, y) = (y, x);
            A = x;
            B = y;
            Key = ((long)x.creationIndex << 32) | (uint)y.creationIndex;
        }
    }

    private readonly record struct TriggerEvent(ShapeCollider A, ShapeCollider B, ComponentCall Kind);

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
        if (triggersDirty)
        {
            // Colliders came, went or a static one moved: every moving collider asks the tree.
            triggersDirty = false;
            AskTreeForTriggerPairs(all: true);
        }
        else
        {
            // Pairs between sleeping bodies and static colliders cannot have changed since the last step.
            for (int i = 0; i < lastTriggerPairs.Count; i++)
            {
                var p = lastTriggerPairs[i];
                if (Still(p.A) && Still(p.B) && !p.A.destroyPending && !p.B.destroyPending)
                    triggerPairs.Add(p);
            }
            // Every pair with a moving side is in the broad phase's set, brought up to date at the step's end.
            world.DynamicTree.EnumerateOverlaps(visitPair, multiThread: false);
            // A body that fell asleep in this step may have left the set with what it rests against.
            if (anyJustAsleep)
                AskTreeForTriggerPairs(all: false);
        }
        MergeTriggerPairs();
    }

    private void VisitPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ColliderOf(proxyA);
        var b = ColliderOf(proxyB);
        if (a == null || b == null || (!a.IsTrigger && !b.IsTrigger) || a.attached == b.attached)
            return;
        if (!Moving(a) && !Moving(b))
            return;
        TestTriggerPair(a, b);
    }

    /// <summary>
    /// Tree queries from moving colliders (<paramref name="all"/>), or only from those of bodies that
    /// fell asleep in this step, for their partners that are not moving.
    /// </summary>
    private void AskTreeForTriggerPairs(bool all)
    {
        var tree = world.DynamicTree;
        var sink = new CandidateSink { List = candidates };
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (a.attached == null || a.host == null || a.destroyPending || (!all && !JustAsleep(a)))
                continue;
            candidates.Clear();
            JBoundingBox box = a.shape!.WorldBoundingBox;
            tree.Query(ref sink, in box);
            for (int k = 0; k < candidates.Count; k++)
            {
                var b = ColliderOf(candidates[k]);
                if (b == null || b == a || (!a.IsTrigger && !b.IsTrigger) || b.attached == a.attached)
                    continue;
                if (b.attached != null)
                {
                    if (!all && Moving(b))
                        continue;        // the broad phase's set has it
                    // Both on bodies: the one created first asks, so each pair is seen once.
                    if (b.creationIndex < a.creationIndex && (all || JustAsleep(b)))
                        continue;
                }
                TestTriggerPair(a, b);
            }
        }
        candidates.Clear();
    }

    /// <summary>Tests one pair the way it was always tested: the body's collider first, or the one created first.</summary>
    private void TestTriggerPair(ShapeCollider a, ShapeCollider b)
    {
        if (a.destroyPending || b.destroyPending || a.host == null || b.host == null)
            return;
        if (a.attached == null || (b.attached != null && b.creationIndex < a.creationIndex))
            (a, b) = (b, a);
        if (a.attached == null)
            return;              // static against static is never reported
        var ha = a.host;
        var hb = b.host;
        if (NarrowPhase.Overlap(a.shape!, b.shape!, ha.Orientation, hb.Orientation, ha.Position, hb.Position))
            triggerPairs.Add(new TriggerPair(a, b));
    }

    private static bool Moving(ShapeCollider c) => c.attached != null && c.attached.body!.IsActive;

    private static bool JustAsleep(ShapeCollider c) => c.attached != null && !c.attached.frozen && !c.attached.body!.IsActive;

    private void MergeTriggerPairs()
    {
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
                triggerEvents.Add(new TriggerEvent(old.A, old.B, ComponentCall.OnTriggerExit));
            o++;
        }
        o = 0;
        for (n = 0; n < triggerPairs.Count; n++)
        {
            var now = triggerPairs[n];
            while (o < lastTriggerPairs.Count && lastTriggerPairs[o].Key < now.Key)
                o++;
            bool was = o < lastTriggerPairs.Count && lastTriggerPairs[o].Key == now.Key;
            triggerEvents.Add(new TriggerEvent(now.A, now.B, was ? ComponentCall.OnTriggerStay : ComponentCall.OnTriggerEnter));
        }
    }

    /// <summary>On a sleeping body, or static: both sides still means the pair's overlap is as it was.</summary>
    private static bool Still(ShapeCollider c) => c.attached == null || c.attached.frozen;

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

    private void DeliverTrigger(ShapeCollider self, ShapeCollider other, ComponentCall kind)
    {
        var obj = self.owner;
        if (obj == null)
            return;
        DeliverTriggerTo(obj, other, kind);
        var bodyObj = self.attached?.owner;
        if (bodyObj != null && bodyObj != obj)
            DeliverTriggerTo(bodyObj, other, kind);
    }

    private void DeliverTriggerTo(SceneObject obj, ShapeCollider other, ComponentCall kind)
    {
        if (!obj.destroyed)
            engine.CallEach(obj, kind, other, null);
    }

    // ---- pairs the solver must skip ----

    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA);
            var b = ColliderOf(proxyB);
            return a != null && b != null && !a.IsTrigger && !b.IsTrigger;
        }
    }
}
