using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>
/// A tyre with rounded shoulders round a spoked rim, turning about the x axis; the rim shows on both
/// sides so one mesh serves left and right. Colours go in the vertex colours: the renderer's colour tints them.
/// </summary>
internal static class WheelBuilder
{
    public static readonly Color Tyre = new(0x1B, 0x1B, 0x1B);
    public static readonly Color Rim = new(0xC8, 0xCC, 0xD2);
    public static readonly Color Hub = new(0x9A, 0xA0, 0xA8);
    public static readonly Color Dish = new(0x3A, 0x3D, 0x42);

    public static Mesh Build(MeshRecipe r)
    {
        int slices = r.segments > 0 ? r.segments : 20;
        float outer = r.radius, half = r.thickness * 0.5f;
        float rim = outer * 0.66f, shoulder = half * 0.4f;
        var b = new MeshBuilder();

        // The tyre's cross-section from one sidewall over the tread to the other: (radius, x, normal's radial part, normal's axial part).
        float s45 = MathF.Sqrt(0.5f);
        Span<Vector4> section = stackalloc Vector4[]
        {
            new(rim, half, 0f, 1f),
            new(outer - shoulder, half, 0f, 1f),
            new(outer - shoulder + (shoulder * s45), half - shoulder + (shoulder * s45), s45, s45),
            new(outer, half - shoulder, 1f, 0f),
            new(outer, -(half - shoulder), 1f, 0f),
            new(outer - shoulder + (shoulder * s45), -(half - shoulder + (shoulder * s45)), s45, -s45),
            new(outer - shoulder, -half, 0f, -1f),
            new(rim, -half, 0f, -1f),
        };
        int first = b.Count;
        for (int i = 0; i <= slices; i++)
        {
            var dir = Radial(i * MathF.Tau / slices);
            foreach (var p in section)
                b.Vertex((Vector3.UnitX * p.Y) + (dir * p.X), Vector3.Normalize((dir * p.Z) + (Vector3.UnitX * p.W)), new Vector2(i / (float)slices, 0f), Tyre);
        }
        int row = section.Length;
        for (int i = 0; i < slices; i++)
        {
            for (int k = 0; k < row - 1; k++)
            {
                int a = first + (i * row) + k;
                var outward = b.Normals[a] + b.Normals[a + row + 1];
                b.Triangle(a, a + row, a + row + 1, outward);
                b.Triangle(a, a + row + 1, a + 1, outward);
            }
        }

        for (int side = -1; side <= 1; side += 2)
            AddRim(b, side, slices, half, rim, Math.Max(3, r.spokes));
        return b.ToMesh(withColors: true);
    }

    // The wheel's face on one side: a dark dish set back, a bright lip, spokes from the hub to the lip.
    private static void AddRim(MeshBuilder b, int side, int slices, float half, float rim, int spokes)
    {
        var axis = Vector3.UnitX * side;
        float face = half - (half * 0.08f), dish = half - (half * 0.55f);
        float lipInner = rim * 0.8f;
        Disc(b, axis * dish, axis, rim * 0.82f, slices, Dish);
        Annulus(b, axis * face, axis, lipInner, rim, slices, Rim);
        // The barrel from the lip back to the dish, so the gap between them reads as depth, not a hole.
        for (int i = 0; i < slices; i++)
        {
            var d0 = Radial(i * MathF.Tau / slices);
            var d1 = Radial((i + 1) * MathF.Tau / slices);
            var n = -Vector3.Normalize(d0 + d1);
            b.FlatQuad((axis * face) + (d0 * lipInner), (axis * face) + (d1 * lipInner), (axis * dish) + (d1 * lipInner), (axis * dish) + (d0 * lipInner), n, Dish);
        }
        float hub = rim * 0.24f, width = rim * 0.11f, depth = (face - dish) * 0.5f;
        for (int s = 0; s < spokes; s++)
        {
            var dir = Radial(s * MathF.Tau / spokes);
            var across = Vector3.Cross(Vector3.UnitX, dir);
            float mid = (hub + lipInner) * 0.5f, reach = (lipInner - hub) * 0.5f + (rim * 0.04f);
            b.Box((axis * (dish + depth)) + (dir * mid), axis * depth, dir * reach, across * width, Rim);
        }
        Disc(b, axis * (face + (half * 0.04f)), axis, hub, slices, Hub);
    }

    private static void Disc(MeshBuilder b, Vector3 centre, Vector3 normal, float radius, int slices, Color color)
    {
        int c = b.Vertex(centre, normal, new Vector2(0.5f, 0.5f), color);
        for (int i = 0; i <= slices; i++)
            b.Vertex(centre + (Radial(i * MathF.Tau / slices) * radius), normal, Vector2.Zero, color);
        for (int i = 0; i < slices; i++)
            b.Triangle(c, c + 1 + i, c + 2 + i, normal);
    }

    private static void Annulus(MeshBuilder b, Vector3 centre, Vector3 normal, float inner, float outer, int slices, Color color)
    {
        int first = b.Count;
        for (int i = 0; i <= slices; i++)
        {
            var d = Radial(i * MathF.Tau / slices);
            b.Vertex(centre + (d * inner), normal, Vector2.Zero, color);
            b.Vertex(centre + (d * outer), normal, Vector2.One, color);
        }
        for (int i = 0; i < slices; i++)
        {
            int a = first + (i * 2);
            b.Triangle(a, a + 1, a + 3, normal);
            b.Triangle(a, a + 3, a + 2, normal);
        }
    }

    private static Vector3 Radial(float angle) => new(0f, MathF.Cos(angle), MathF.Sin(angle));
}
