using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.VehicleKit;

/// <summary>
/// Marks a thin prop (a sign board, a pole, a height bar): while it stands between the follow camera
/// and the car, its renderers and those of its children fade to <see cref="fadedAlpha"/>.
/// </summary>
/// <remarks>
/// Only what is drawn changes; its colliders stay as they are, so the race never sees the fade.
/// </remarks>
public sealed class ThinProp : Component
{
    /// <summary>How much of the prop still shows while it is in the way.</summary>
    [SceneField] public float fadedAlpha = 0.2f;

    /// <summary>Seconds a full fade out or back in takes.</summary>
    public const float FadeSeconds = 0.25f;

    [NonSceneField] private readonly List<MeshRenderer> renderers = new();
    [NonSceneField] private readonly List<Vector3> boundsMin = new();
    [NonSceneField] private readonly List<Vector3> boundsMax = new();
    [NonSceneField] private bool collected;
    // Per renderer, each as of the transform stamp it was worked out at: the world box's centre and
    // half size from the rotation (cheap, but rounded differently), grown and shrunk by a margin wider
    // than that rounding, and the box from the eight corners itself, made only when the segment runs
    // between the two and kept while the renderer stands still.
    [NonSceneField] private Vector3[] centres = [];
    [NonSceneField] private Vector3[] outerHalves = [];
    [NonSceneField] private Vector3[] innerHalves = [];
    [NonSceneField] private int[] boundStamps = [];
    [NonSceneField] private Vector3[] worldMin = [];
    [NonSceneField] private Vector3[] worldMax = [];
    [NonSceneField] private int[] boxStamps = [];
    // The transforms from each renderer up to the prop, as they stood when the reach was measured.
    [NonSceneField] private readonly List<(Transform Node, Vector3 Position, Vector3 Scale)> chain = new();
    [NonSceneField] private int[] chainEnds = [];
    [NonSceneField] private float reach = -1f;

    /// <summary>How much the prop shows now (its first renderer's fade), 1 when it has none.</summary>
    public float Shown => renderers.Count > 0 ? renderers[0].Fade : 1f;

    /// <summary>
    /// Whether any of its renderers comes within <paramref name="radius"/> of the segment from
    /// <paramref name="from"/> to <paramref name="to"/> (world boxes grown by the radius).
    /// </summary>
    public bool Blocks(Vector3 from, Vector3 to, float radius)
    {
        Collect();
        if (FarFrom(from, to, radius))
            return false;
        var grow = new Vector3(radius);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive || !r.visible)
                continue;
            var t = r.Transform;
            int stamp = t.ChangeStamp;
            if (boxStamps[i] != stamp)
            {
                if (boundStamps[i] != stamp)
                    PlaceBounds(i, t, stamp);
                var c = centres[i];
                var outer = outerHalves[i] + grow;
                if (!SegmentMeetsBox(from, to, c - outer, c + outer))
                    continue;
                var inner = innerHalves[i];
                if (inner.X > 0f && inner.Y > 0f && inner.Z > 0f && SegmentMeetsBox(from, to, c - (inner + grow), c + (inner + grow)))
                    return true;
                WorldBox(t, boundsMin[i], boundsMax[i], out worldMin[i], out worldMax[i]);
                boxStamps[i] = stamp;
            }
            if (SegmentMeetsBox(from, to, worldMin[i] - grow, worldMax[i] + grow))
                return true;
        }
        return false;
    }

    /// <summary>Moves every renderer's fade a step towards faded (<paramref name="inTheWay"/>) or fully shown.</summary>
    public void FadeStep(bool inTheWay, float deltaTime)
    {
        Collect();
        float target = inTheWay ? MathX.Clamp01(fadedAlpha) : 1f;
        float step = deltaTime / FadeSeconds;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            float f = r.Fade;
            r.Fade = f < target ? MathF.Min(target, f + step) : MathF.Max(target, f - step);
        }
    }

    private void Collect()
    {
        if (collected)
            return;
        collected = true;
        SceneObject.GetComponentsInChildren(renderers);
        for (int i = 0; i < renderers.Count; i++)
        {
            var points = renderers[i].Mesh.Positions;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int k = 0; k < points.Length; k++)
            {
                min = Vector3.Min(min, points[k]);
                max = Vector3.Max(max, points[k]);
            }
            if (points.Length == 0)
                min = max = Vector3.Zero;
            boundsMin.Add(min);
            boundsMax.Add(max);
        }
        int n = renderers.Count;
        (centres, outerHalves, innerHalves, worldMin, worldMax) = (new Vector3[n], new Vector3[n], new Vector3[n], new Vector3[n], new Vector3[n]);
        (boundStamps, boxStamps) = (new int[n], new int[n]);
        Array.Fill(boundStamps, -1);
        Array.Fill(boxStamps, -1);
    }

    /// <summary>
    /// Whether the segment passes nowhere near the whole prop: a cube round its pivot that holds every
    /// renderer however the prop turns or moves, so a swinging sign far from the view costs one test.
    /// </summary>
    private bool FarFrom(Vector3 from, Vector3 to, float radius)
    {
        if (!ChainsAsMeasured())
            MeasureReach();
        if (reach < 0f)
            return false;
        var top = Transform;
        Vector3 pivot = top.Position;
        Vector3 s = Vector3.Abs(top.LossyScale);
        float r = reach * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        // Far wider than the rounding of the corners at this size and distance from the origin.
        float margin = 1e-3f + (1e-5f * (MathF.Abs(pivot.X) + MathF.Abs(pivot.Y) + MathF.Abs(pivot.Z) + r));
        var half = new Vector3(r + margin + radius);
        return !SegmentMeetsBox(from, to, pivot - half, pivot + half);
    }

    // Whether every renderer still hangs under the prop through the same transforms, with the same
    // local positions and scales (turns do not change how far a corner can be from the pivot).
    private bool ChainsAsMeasured()
    {
        if (chainEnds.Length != renderers.Count)
            return false;
        var top = Transform;
        int k = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            // A destroyed renderer is never tested again, so it has no chain to keep.
            if (!renderers[i].IsAlive)
            {
                if (k != chainEnds[i])
                    return false;
                continue;
            }
            for (var x = renderers[i].Transform; x != top; x = x.Parent)
            {
                if (x == null || k >= chainEnds[i] || chain[k].Node != x || chain[k].Position != x.LocalPosition || chain[k].Scale != x.LocalScale)
                    return false;
                k++;
            }
            if (k != chainEnds[i])
                return false;
        }
        return true;
    }

    // The farthest any renderer's box corner can be from the pivot, in the prop's own units: each
    // transform's offset, scaled by those above it, and the box scaled by them all; destroyed renderers
    // count for nothing. -1 when a renderer no longer hangs under the prop.
    private void MeasureReach()
    {
        chain.Clear();
        if (chainEnds.Length != renderers.Count)
            chainEnds = new int[renderers.Count];
        reach = 0f;
        var top = Transform;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].IsAlive)
            {
                chainEnds[i] = chain.Count;
                continue;
            }
            int first = chain.Count;
            var x = renderers[i].Transform;
            for (; x != null && x != top; x = x.Parent)
                chain.Add((x, x.LocalPosition, x.LocalScale));
            if (x == null)
            {
                reach = -1f;
                return;
            }
            chainEnds[i] = chain.Count;
            Vector3 scale = Vector3.One;
            float d = 0f;
            for (int k = chain.Count - 1; k >= first; k--)
            {
                d += (chain[k].Position * scale).Length();
                scale *= chain[k].Scale;
            }
            d += (Vector3.Max(Vector3.Abs(boundsMin[i]), Vector3.Abs(boundsMax[i])) * scale).Length();
            reach = MathF.Max(reach, d);
        }
    }

    private void PlaceBounds(int i, Transform t, int stamp)
    {
        Vector3 centre = (boundsMin[i] + boundsMax[i]) * 0.5f;
        Vector3 half = Vector3.Abs((boundsMax[i] - boundsMin[i]) * 0.5f * t.LossyScale);
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        Vector3 extent = (half.X * Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)))
            + (half.Y * Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)))
            + (half.Z * Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)));
        Vector3 world = t.TransformPoint(centre);
        // Far wider than float rounding at the box's size and distance from the origin.
        float size = MathF.Abs(world.X) + MathF.Abs(world.Y) + MathF.Abs(world.Z) + half.X + half.Y + half.Z;
        var margin = new Vector3(1e-4f + (size * 1e-5f));
        centres[i] = world;
        outerHalves[i] = extent + margin;
        innerHalves[i] = extent - margin;
        boundStamps[i] = stamp;
    }

    private static void WorldBox(Transform t, Vector3 localMin, Vector3 localMax, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3(
                (corner & 1) == 0 ? localMin.X : localMax.X,
                (corner & 2) == 0 ? localMin.Y : localMax.Y,
                (corner & 4) == 0 ? localMin.Z : localMax.Z);
            var w = t.TransformPoint(p);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }

    /// <summary>Slab test of the segment against an axis-aligned box.</summary>
    internal static bool SegmentMeetsBox(Vector3 from, Vector3 to, Vector3 min, Vector3 max)
    {
        Vector3 d = to - from;
        float enter = 0f, leave = 1f;
        for (int k = 0; k < 3; k++)
        {
            float o = k == 0 ? from.X : k == 1 ? from.Y : from.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z;
            float hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            if (MathF.Abs(dk) < 1e-9f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            float t1 = (lo - o) / dk, t2 = (hi - o) / dk;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            leave = MathF.Min(leave, MathF.Max(t1, t2));
            if (enter > leave)
                return false;
        }
        return true;
    }
}
