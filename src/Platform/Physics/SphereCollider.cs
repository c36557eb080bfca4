/*
 * Builds the Jitter sphere for a radius under world scale, replacing it only when the scaled
 * radius changes.
 */
using BayRush.Platform.Core;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace BayRush.Platform.Physics;

/// <summary>A sphere volume; the object's largest scale axis scales its radius.</summary>
public sealed class SphereCollider : ShapeCollider
{
    private float radius = 0.5f;
    [NonSceneField] private float built = float.NaN;

    [SceneField]
    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    internal override bool RefreshCore(Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5; a zero radius still gives 0.0001.
        float r = Math.Max(1e-4f, Math.Abs(radius) * Math.Max(a.X, Math.Max(a.Y, a.Z)));
        // Friction or centre edits also mark the shape dirty but leave r equal, so the core
        // survives them.
        if (core != null && r == built)
            return false;
        built = r;
        core = new SphereShape(r);
        return true;
    }
}
