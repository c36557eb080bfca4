using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>A box of the recipe's size whose edges and corners are rounded, with smooth normals.</summary>
internal static class RoundedBoxBuilder
{
    public static Mesh Build(MeshRecipe r)
    {
        var half = Vector3.Abs(r.size) * 0.5f;
        float radius = Math.Clamp(r.radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        int seg = r.segments > 0 ? r.segments : 3;
        int n = (2 * seg) + 2;
        var b = new MeshBuilder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in axes)
        {
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, normal);
            var w = Vector3.Cross(normal, u);
            float innerU = Vector3.Dot(Vector3.Abs(u), inner), innerW = Vector3.Dot(Vector3.Abs(w), inner);
            float depth = Vector3.Dot(Vector3.Abs(normal), half);
            int first = b.Count;
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    // A point on the sharp box; pulled onto the rounded one by way of the inner box.
                    var p = (u * Coord(i, seg, innerU, radius)) + (w * Coord(j, seg, innerW, radius)) + (normal * depth);
                    var q = Vector3.Clamp(p, -inner, inner);
                    var d = p - q;
                    var nrm = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : normal;
                    b.Vertex(q + (nrm * radius), nrm, new Vector2(i / (float)(n - 1), j / (float)(n - 1)), Color.White);
                }
            }
            for (int i = 0; i < n - 1; i++)
            {
                for (int j = 0; j < n - 1; j++)
                {
                    int a = first + (i * n) + j;
                    b.Triangle(a, a + n, a + n + 1, normal);
                    b.Triangle(a, a + n + 1, a + 1, normal);
                }
            }
        }
        return b.ToMesh(withColors: false);
    }

    // Grid line k of 2·(seg+1) across a face: even steps of angle over each rounded edge (each face
    // turns 45° of it; the neighbouring face the other 45°), nothing in between over the flat.
    private static float Coord(int k, int seg, float inner, float radius)
    {
        int n = (2 * seg) + 2;
        bool low = k <= seg;
        int step = low ? seg - k : k - (n - 1 - seg);
        float reach = inner + (radius * MathF.Tan(MathF.PI * 0.25f * step / seg));
        return low ? -reach : reach;
    }
}
