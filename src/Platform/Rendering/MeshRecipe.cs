using System.Globalization;
using System.Numerics;
using System.Text;

namespace BayRush.Platform.Rendering;

/// <summary>
/// The measurements of a generated mesh. Each shape reads its own fields; renderers naming equal
/// recipes of one shape share one mesh, built the first time it is asked for.
/// </summary>
/// <remarks>
/// RoundedBox: <see cref="size"/>, edge <see cref="radius"/>, <see cref="segments"/> per rounded edge.
/// Torus: lies flat round the y axis; ring <see cref="radius"/>, tube <see cref="thickness"/>.
/// Wheel: turns about the x axis; tyre <see cref="radius"/>, tyre width <see cref="thickness"/>,
/// <see cref="spokes"/>; tyre and rim colours are in its vertex colours.
/// Lofted: a car's shell, <see cref="size"/> = (width, roof height, length), shaped by the side
/// <see cref="profile"/> and the rounded plan; with <see cref="glass"/> it builds the windows that sit on it.
/// </remarks>
[Serializable]
public sealed class MeshRecipe
{
    public Vector3 size = Vector3.One;
    public float radius = 0.1f;
    public float thickness = 0.1f;
    /// <summary>Steps round a rounded edge, or round a ring; 0 picks the shape's own.</summary>
    public int segments;
    public int spokes = 5;

    /// <summary>Lofted: where the middle of the footprint lies, on the ground.</summary>
    public Vector3 offset;
    /// <summary>Lofted: (x from the front 0 to the back 1, height as a share of the roof), along the top.</summary>
    public List<Vector2> profile = new();
    /// <summary>Lofted: height of the flat underside, as a share of the roof.</summary>
    public float underside = 0.22f;
    /// <summary>Lofted: height of the waist where the windows begin, as a share of the roof.</summary>
    public float belt = 0.6f;
    /// <summary>Lofted: radius of the plan's corners, as a share of the length.</summary>
    public float cornerRadius = 0.08f;
    /// <summary>Lofted: width of the roof against the body's.</summary>
    public float cabinTaper = 0.8f;
    /// <summary>Lofted: the wheel arches, (z of the axle, arch radius), cut round axles at height <see cref="axle"/>.</summary>
    public List<Vector2> arches = new();
    public float axle;
    /// <summary>Lofted: x shares (as in the profile) where a pillar splits the side windows.</summary>
    public List<float> pillars = new();
    public bool glass;

    /// <summary>A text naming the shape and every measurement: equal keys, equal meshes.</summary>
    internal string Key(PrimitiveShape shape)
    {
        var b = new StringBuilder(shape.ToString());
        void Add(float f) => b.Append(',').Append(f.ToString("R", CultureInfo.InvariantCulture));
        Add(size.X); Add(size.Y); Add(size.Z); Add(radius); Add(thickness); Add(segments); Add(spokes);
        Add(offset.X); Add(offset.Y); Add(offset.Z); Add(underside); Add(belt); Add(cornerRadius); Add(cabinTaper); Add(axle);
        b.Append(glass ? ",g" : ",b");
        b.Append(";p");
        foreach (var p in profile) { Add(p.X); Add(p.Y); }
        b.Append(";a");
        foreach (var a in arches) { Add(a.X); Add(a.Y); }
        b.Append(";s");
        foreach (var s in pillars) Add(s);
        return b.ToString();
    }
}
