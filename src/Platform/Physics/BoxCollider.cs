using BayRush.Platform.Core;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace BayRush.Platform.Physics;

/// <summary>A box volume of a given full size around <see cref="ShapeCollider.Center"/>; a change applies at the next step.</summary>
public sealed class BoxCollider : ShapeCollider
{
    private Vector3 size = Vector3.One;
    [NonSceneField] private Vector3 built = new(float.NaN);

    [SceneField]
    public Vector3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    internal override bool RefreshCore(Vector3 scale)
    {
        Vector3 s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));
        if (core != null && s == built)
            return false;
        built = s;
        core = new BoxShape(s.X, s.Y, s.Z);
        return true;
    }
}
