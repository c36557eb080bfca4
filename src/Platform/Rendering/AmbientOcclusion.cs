using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>
/// A cheap ambient-occlusion term for a mesh's vertex colours, up to a quarter darker: the bottom tenth
/// of a body, faces turned to the ground, and anything with more of the same mesh just above it (under
/// a wing, a bumper's lip, inside a wheel arch), so shapes stand on the ground instead of floating on it.
/// Flat meshes and meshes rewritten every frame are left alone.
/// </summary>
public static class AmbientOcclusion
{
    private const float Strength = 0.25f;
    private const float Band = 0.1f;
    private const int Cells = 32;

    /// <summary>The colours to upload: the mesh's own (or white) times the occlusion; the mesh's own when there is nothing to darken.</summary>
    public static Color[]? Bake(Mesh mesh)
    {
        var positions = mesh.Positions;
        if (mesh.IsDynamic || mesh.OcclusionBaked || positions.Length == 0)
            return mesh.Colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float height = max.Y - min.Y;
        if (height < 1e-3f)
            return mesh.Colors;
        var roof = Roofs(mesh, min, max, out float cell);
        // Look for cover a little out from the surface, so a wall is not covered by its own top edge.
        float reach = cell * 1.5f;
        var colors = new Color[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var n = Vector3.Normalize(mesh.Normals[i]);
            float up = (p.Y - min.Y) / height;
            float low = 1f - Math.Clamp(up / Band, 0f, 1f);
            float under = Math.Clamp(-n.Y, 0f, 1f);
            float covered = 0f;
            var probe = p + (n * reach);
            float above = roof[CellOf(probe.X, min.X, cell), CellOf(probe.Z, min.Z, cell)] - probe.Y;
            if (above > 0f)
            {
                // Close cover shades most; cover far up (a roof over a bonnet's far end) barely does.
                covered = Math.Clamp(1.1f - (above / (height * 0.6f)), 0.25f, 1f);
            }
            float shade = 1f - (Strength * MathF.Max(MathF.Max(low * low * (3f - (2f * low)), under * 0.8f), covered));
            var c = mesh.Colors?[i] ?? Color.White;
            colors[i] = new Color((byte)(c.R * shade), (byte)(c.G * shade), (byte)(c.B * shade), c.A);
        }
        return colors;
    }

    /// <summary>The highest point of the mesh over each cell of a grid laid on its plan (minus infinity where there is none).</summary>
    private static float[,] Roofs(Mesh mesh, Vector3 min, Vector3 max, out float cell)
    {
        cell = MathF.Max(MathF.Max(max.X - min.X, max.Z - min.Z) / Cells, 1e-3f);
        var roof = new float[Cells, Cells];
        for (int x = 0; x < Cells; x++)
            for (int z = 0; z < Cells; z++)
                roof[x, z] = float.NegativeInfinity;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        int count = mesh.DrawnIndexCount - (mesh.DrawnIndexCount % 3);
        for (int t = 0; t < count; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            // A triangle's cells get its lowest point: cover that is only partly above does not count in full.
            float top = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
            int x0 = CellOf(MathF.Min(a.X, MathF.Min(b.X, c.X)), min.X, cell), x1 = CellOf(MathF.Max(a.X, MathF.Max(b.X, c.X)), min.X, cell);
            int z0 = CellOf(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), min.Z, cell), z1 = CellOf(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)), min.Z, cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    roof[x, z] = MathF.Max(roof[x, z], top);
        }
        return roof;
    }

    private static int CellOf(float v, float min, float cell) => Math.Clamp((int)((v - min) / cell), 0, Cells - 1);
}
