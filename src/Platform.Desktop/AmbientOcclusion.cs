using System.Numerics;
using Color = BayRush.Platform.Rendering.Color;
using Mesh = BayRush.Platform.Rendering.Mesh;

namespace BayRush.Platform.Desktop;

/// <summary>
/// A cheap ambient-occlusion term baked into a mesh's vertex colours when it is uploaded: the bottom
/// tenth of a body and faces turned to the ground are darkened, by up to a quarter, so shapes stand on
/// the ground instead of floating on it. Flat meshes and meshes rewritten every frame are left alone.
/// </summary>
internal static class AmbientOcclusion
{
    private const float Strength = 0.25f;
    private const float Band = 0.1f;

    /// <summary>The colours to upload: the mesh's own (or white) times the occlusion; null when there is nothing to darken.</summary>
    public static Color[]? Bake(Mesh mesh)
    {
        var positions = mesh.Positions;
        if (mesh.IsDynamic || positions.Length == 0)
            return mesh.Colors;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in positions)
        {
            min = MathF.Min(min, p.Y);
            max = MathF.Max(max, p.Y);
        }
        float height = max - min;
        if (height < 1e-3f)
            return mesh.Colors;
        var colors = new Color[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            float up = (positions[i].Y - min) / height;
            float low = 1f - Math.Clamp(up / Band, 0f, 1f);
            // Undersides (overhangs, the bottom of a crown or a bumper) see little sky.
            float under = Math.Clamp(-Vector3.Normalize(mesh.Normals[i]).Y, 0f, 1f);
            float shade = 1f - (Strength * MathF.Max(low * low * (3f - (2f * low)), under * 0.8f));
            var c = mesh.Colors?[i] ?? Color.White;
            colors[i] = new Color((byte)(c.R * shade), (byte)(c.G * shade), (byte)(c.B * shade), c.A);
        }
        return colors;
    }
}
