/*
 * Turns a radius, full height and axis into a Jitter2 capsule. The setters only store and mark the
 * shape dirty; RefreshCore rebuilds the core from the scaled sizes, and CoreRotation lays it along
 * the chosen axis.
 */
using BayRush.Platform.Core;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace BayRush.Platform.Physics;

/// <summary>A capsule volume: <see cref="Height"/> is the full length, caps included, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : ShapeCollider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;
    /// <summary>
    /// NaN equals nothing, so no computed size matches before the first build.
    /// </summary>
    [NonSceneField] private Vector2 built = new(float.NaN);

    [SceneField]
    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    [SceneField]
    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    /// <summary>The object's axis the capsule lies along: 0 = X, 1 = Y, 2 = Z.</summary>
    [SceneField]
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0 (X), 1 (Y) or 2 (Z).");
            direction = value;
            MarkShapeDirty();
        }
    }

    /// <summary>
    /// The core stands along Y; a quarter turn carries +Y onto +X or +Z.
    /// </summary>
    internal override Quaternion CoreRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override bool RefreshCore(Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        float along = direction == 0 ? a.X : direction == 1 ? a.Y : a.Z;
        // The cross-section must stay round, so uneven scale uses the larger crosswise factor.
        float across = direction == 0 ? Math.Max(a.Y, a.Z) : direction == 1 ? Math.Max(a.X, a.Z) : Math.Max(a.X, a.Y);
        float r = Math.Max(1e-4f, Math.Abs(radius) * across);
        // CapsuleShape wants the length without caps: height 2, radius 0.5 at scale 1 give 1.
        // Heights under the diameter give 0, a sphere.
        float straight = Math.Max(0f, Math.Abs(height) * along - 2f * r);
        var b = new Vector2(r, straight);
        if (core != null && b == built)
            return false;
        built = b;
        core = new CapsuleShape(r, straight);
        return true;
    }
}
