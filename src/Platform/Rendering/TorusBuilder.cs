/*
 * Sweeps a circle of minor steps round a larger circle of major steps, storing each vertex with
 * its normal, then joins neighbouring rows into triangles and returns the mesh without colours.
 */
using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>A ring lying flat round the y axis (a coin stood on edge, a marker on the ground).</summary>
internal static class TorusBuilder
{
    public static Mesh Build(MeshRecipe r)
    {
        int major = r.segments > 0 ? r.segments : 32;
        // With segments at 0, major is 32 and minor is 32 / 3 = 10, giving 33 × 11 = 363 vertices;
        // the floor of 6 keeps a thin tube round.
        int minor = Math.Max(6, major / 3);
        float ring = r.radius, tube = r.thickness;
        var b = new MeshBuilder();
        // The loops include the end value, so the seam is stored twice and texture coordinates
        // reach 1 there.
        for (int i = 0; i <= major; i++)
        {
            float a = i * MathF.Tau / major;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            for (int j = 0; j <= minor; j++)
            {
                float c = j * MathF.Tau / minor;
                var n = (dir * MathF.Cos(c)) + (Vector3.UnitY * MathF.Sin(c));
                b.Vertex((dir * ring) + (n * tube), n, new Vector2(i / (float)major, j / (float)minor), Color.White);
            }
        }
        int row = minor + 1;
        for (int i = 0; i < major; i++)
        {
            for (int j = 0; j < minor; j++)
            {
                int a = (i * row) + j;
                b.Triangle(a, a + row, a + row + 1, b.Normals[a] + b.Normals[a + row + 1]);
                b.Triangle(a, a + row + 1, a + 1, b.Normals[a] + b.Normals[a + row + 1]);
            }
        }
        return b.ToMesh(withColors: false);
    }
}
