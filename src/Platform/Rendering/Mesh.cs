using System.Collections.Concurrent;
using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// Triangles with normals and texture coordinates, 16-bit indices. Primitives are unit sized and centred
/// (the plane lies at y = 0 facing up). A mesh whose data changes bumps <see cref="Version"/> so the
/// backend uploads it again.
/// </summary>
public sealed class Mesh
{
    private static readonly Mesh box = BuildBox();
    private static readonly Mesh cylinder = BuildCylinder(24);
    private static readonly Mesh sphere = BuildSphere(24, 16);
    private static readonly Mesh plane = BuildPlane();
    private static readonly MeshRecipe defaultRecipe = new();
    // Every recipe's mesh, built once for the whole process and shared by all who name it.
    private static readonly ConcurrentDictionary<string, Mesh> built = new();

    public Mesh(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Every vertex needs a position, a normal and a texture coordinate.");
        if (positions.Length > ushort.MaxValue + 1)
            throw new ArgumentException("A mesh holds at most 65536 vertices.");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
    }

    public Vector3[] Positions { get; private set; }

    /// <summary>Per-vertex colours (with alpha) multiplied into the material; null for none.</summary>
    public Color[]? Colors { get; set; }

    /// <summary>Its colours already hold the ambient-occlusion term (a batch bakes each part's own), so the backend adds none.</summary>
    public bool OcclusionBaked { get; init; }

    /// <summary>Changes often (a strip that grows): the backend keeps its buffers and rewrites them in place.</summary>
    public bool IsDynamic { get; init; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] Uvs { get; private set; }
    public ushort[] Indices { get; private set; }

    /// <summary>Triangles drawn, which may be fewer than the arrays hold (a growing strip).</summary>
    public int IndexCount { get; set; } = -1;

    public int Version { get; private set; }

    public int DrawnIndexCount => IndexCount < 0 ? Indices.Length : Math.Min(IndexCount, Indices.Length);

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Replaces the data (arrays of new sizes) and marks the mesh changed.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Version++;
    }

    /// <summary>The shared, unchanging mesh of a primitive (a recipe shape at its default measurements).</summary>
    public static Mesh Primitive(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => box,
        PrimitiveShape.Cylinder => cylinder,
        PrimitiveShape.Sphere => sphere,
        PrimitiveShape.Plane => plane,
        PrimitiveShape.Composite => throw new ArgumentException("A composite is made with Combine.", nameof(shape)),
        _ => FromRecipe(shape, defaultRecipe),
    };

    /// <summary>
    /// The shared, unchanging mesh of a shape built to a recipe: equal recipes give the same mesh. A
    /// unit primitive ignores the recipe.
    /// </summary>
    public static Mesh FromRecipe(PrimitiveShape shape, MeshRecipe? recipe)
    {
        if (shape is PrimitiveShape.Box or PrimitiveShape.Cylinder or PrimitiveShape.Sphere or PrimitiveShape.Plane or PrimitiveShape.Composite)
            return Primitive(shape);
        recipe ??= defaultRecipe;
        return built.GetOrAdd(recipe.Key(shape), static (_, a) => Build(a.shape, a.recipe), (shape, recipe));
    }

    private static Mesh Build(PrimitiveShape shape, MeshRecipe recipe) => shape switch
    {
        PrimitiveShape.RoundedBox => RoundedBoxBuilder.Build(recipe),
        PrimitiveShape.Lofted => LoftBuilder.Build(recipe),
        PrimitiveShape.Wheel => WheelBuilder.Build(recipe),
        PrimitiveShape.Torus => TorusBuilder.Build(recipe),
        _ => throw new ArgumentException($"{shape} is not built from a recipe.", nameof(shape)),
    };

    /// <summary>Joins primitives placed by their parts into one mesh (one draw call).</summary>
    public static Mesh Combine(IReadOnlyList<MeshPart> parts)
    {
        int vertexCount = 0, indexCount = 0;
        bool colored = false;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            vertexCount += m.Positions.Length;
            indexCount += m.Indices.Length;
            colored |= m.Colors != null;
        }
        if (vertexCount > ushort.MaxValue + 1)
            throw new ArgumentException($"These parts come to {vertexCount} vertices; a mesh holds at most 65536.");
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = colored ? new Color[vertexCount] : null;
        var indices = new ushort[indexCount];
        int v = 0, i = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var matrix = Matrix4x4.CreateScale(p.scale) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(p.rotation)) * Matrix4x4.CreateTranslation(p.position);
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int k = 0; k < m.Indices.Length; k++)
                indices[i + k] = (ushort)(m.Indices[k] + v);
            for (int k = 0; k < m.Positions.Length; k++)
            {
                positions[v + k] = Vector3.Transform(m.Positions[k], matrix);
                normals[v + k] = Vector3.Normalize(Vector3.TransformNormal(m.Normals[k], normalMatrix));
                uvs[v + k] = m.Uvs[k];
                if (colors != null)
                    colors[v + k] = m.Colors?[k] ?? Color.White;
            }
            v += m.Positions.Length;
            i += m.Indices.Length;
        }
        return new Mesh(positions, normals, uvs, indices) { Colors = colors };
    }

    private static Mesh BuildBox()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes across the face, picked so the corners run counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var w = Vector3.Cross(n, u);
            AddQuad(positions, normals, uvs, indices, n * 0.5f, u * 0.5f, w * 0.5f, n);
        }
        return new Mesh(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    private static Mesh BuildPlane()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        AddQuad(positions, normals, uvs, indices, Vector3.Zero, Vector3.UnitX * 0.5f, -Vector3.UnitZ * 0.5f, Vector3.UnitY);
        return new Mesh(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    // Corners centre ± u ± w; triangles wound so that (u × w) points along the normal.
    private static void AddQuad(List<Vector3> p, List<Vector3> n, List<Vector2> t, List<ushort> idx, Vector3 centre, Vector3 u, Vector3 w, Vector3 normal)
    {
        if (Vector3.Dot(Vector3.Cross(u, w), normal) < 0)
            w = -w;
        ushort b = (ushort)p.Count;
        p.Add(centre - u - w); t.Add(new Vector2(0, 1));
        p.Add(centre + u - w); t.Add(new Vector2(1, 1));
        p.Add(centre + u + w); t.Add(new Vector2(1, 0));
        p.Add(centre - u + w); t.Add(new Vector2(0, 0));
        for (int i = 0; i < 4; i++)
            n.Add(normal);
        idx.Add(b); idx.Add((ushort)(b + 1)); idx.Add((ushort)(b + 2));
        idx.Add(b); idx.Add((ushort)(b + 2)); idx.Add((ushort)(b + 3));
    }

    private static Mesh BuildCylinder(int slices)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var idx = new List<ushort>();
        for (int s = 0; s <= slices; s++)
        {
            float a = s * MathF.Tau / slices;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            p.Add((dir * 0.5f) - (Vector3.UnitY * 0.5f)); n.Add(dir); t.Add(new Vector2(s / (float)slices, 1));
            p.Add((dir * 0.5f) + (Vector3.UnitY * 0.5f)); n.Add(dir); t.Add(new Vector2(s / (float)slices, 0));
        }
        for (int s = 0; s < slices; s++)
        {
            ushort b = (ushort)(s * 2);
            AddTriangle(p, idx, b, (ushort)(b + 2), (ushort)(b + 1), n[b]);
            AddTriangle(p, idx, (ushort)(b + 1), (ushort)(b + 2), (ushort)(b + 3), n[b]);
        }
        foreach (float side in stackalloc float[] { 1f, -1f })
        {
            var normal = Vector3.UnitY * side;
            ushort centre = (ushort)p.Count;
            p.Add(normal * 0.5f); n.Add(normal); t.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= slices; s++)
            {
                float a = s * MathF.Tau / slices;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                p.Add((dir * 0.5f) + (normal * 0.5f)); n.Add(normal); t.Add(new Vector2(0.5f + (dir.X * 0.5f), 0.5f + (dir.Z * 0.5f)));
            }
            for (int s = 0; s < slices; s++)
                AddTriangle(p, idx, centre, (ushort)(centre + 1 + s), (ushort)(centre + 2 + s), normal);
        }
        return new Mesh(p.ToArray(), n.ToArray(), t.ToArray(), idx.ToArray());
    }

    private static Mesh BuildSphere(int slices, int stacks)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var idx = new List<ushort>();
        for (int j = 0; j <= stacks; j++)
        {
            float phi = j * MathF.PI / stacks;
            for (int s = 0; s <= slices; s++)
            {
                float a = s * MathF.Tau / slices;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                p.Add(dir * 0.5f); n.Add(dir); t.Add(new Vector2(s / (float)slices, j / (float)stacks));
            }
        }
        int row = slices + 1;
        for (int j = 0; j < stacks; j++)
        {
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)((j * row) + s), b = (ushort)(a + row);
                AddTriangle(p, idx, a, b, (ushort)(a + 1), n[a]);
                AddTriangle(p, idx, (ushort)(a + 1), b, (ushort)(b + 1), n[a + 1]);
            }
        }
        return new Mesh(p.ToArray(), n.ToArray(), t.ToArray(), idx.ToArray());
    }

    // Adds a triangle wound counter-clockwise as seen from the side the normal points to.
    private static void AddTriangle(List<Vector3> p, List<ushort> idx, ushort a, ushort b, ushort c, Vector3 outward)
    {
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (face.LengthSquared() < 1e-12f)
            return;
        if (Vector3.Dot(face, outward) < 0)
            (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }
}
