using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// Leaves a ribbon on the ground behind its object while <see cref="emitting"/> (a skid mark): a point
/// every <see cref="minDistance"/> of travel, drawn in world space by a renderer of its own.
/// <see cref="points"/> lays a ribbon at start (a mark already there).
/// </summary>
public sealed class TrailRenderer : Component
{
    [SceneField] public int capacity = 256;
    [SceneField] public float width = 0.3f;
    [SceneField] public float minDistance = 0.25f;
    [SceneField] public Color color = new(20, 20, 20, 160);
    [SceneField] public bool emitting = true;
    /// <summary>Lift above the object's position, so the ribbon lies on the road, not in it.</summary>
    [SceneField] public float lift = 0.02f;
    [SceneField] public List<Vector3> points = new();

    [NonSceneField] private StripMesh? strip;
    [NonSceneField] private SceneObject? holder;
    [NonSceneField] private Vector3 last;

    public StripMesh Strip => strip ??= new StripMesh(Math.Max(2, capacity));

    protected internal override void Start()
    {
        holder = SceneObject.Create(Engine, "Trail Ribbon");
        var r = holder.AddComponent<MeshRenderer>();
        r.Mesh = Strip.Mesh;
        r.castShadows = false;
        r.Material = new Material(Color.White) { Transparent = true };
        for (int i = 0; i < points.Count; i++)
        {
            var forward = i + 1 < points.Count ? points[i + 1] - points[i] : points[i] - points[Math.Max(0, i - 1)];
            Strip.Add(points[i] + new Vector3(0, lift, 0), Vector3.Cross(Vector3.UnitY, forward), width, color);
        }
        if (points.Count > 0)
            Strip.Break();
        last = Transform.Position;
    }

    protected internal override void LateUpdate()
    {
        if (!emitting)
        {
            Strip.Break();
            return;
        }
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, last) < minDistance * minDistance)
            return;
        Strip.Add(p + new Vector3(0, lift, 0), Vector3.Cross(Vector3.UnitY, p - last), width, color);
        last = p;
    }

    protected internal override void OnDestroy()
    {
        if (holder != null)
            Engine.Destroy(holder);
    }
}
