using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>Growing vertex and index lists for the generated meshes, with optional vertex colours.</summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();
    public readonly List<ushort> Indices = new();

    public int Count => Positions.Count;

    public ushort Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        Colors.Add(color);
        return (ushort)(Positions.Count - 1);
    }

    /// <summary>Adds a triangle wound counter-clockwise seen from <paramref name="outward"/>; a sliver is dropped.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (face.LengthSquared() < 1e-14f)
            return;
        if (Vector3.Dot(face, outward) < 0)
            (b, c) = (c, b);
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    /// <summary>Adds a triangle as wound; a sliver is dropped.</summary>
    public void TriangleAsWound(int a, int b, int c)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (face.LengthSquared() < 1e-14f)
            return;
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    /// <summary>A flat quad a, b, c, d (in order round its edge) facing <paramref name="normal"/>.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        int i = Vertex(a, normal, new Vector2(0, 1), color);
        Vertex(b, normal, new Vector2(1, 1), color);
        Vertex(c, normal, new Vector2(1, 0), color);
        Vertex(d, normal, new Vector2(0, 0), color);
        Triangle(i, i + 1, i + 2, normal);
        Triangle(i, i + 2, i + 3, normal);
    }

    /// <summary>A box of flat faces between two corners, in a frame given by its three axes.</summary>
    public void Box(Vector3 centre, Vector3 halfX, Vector3 halfY, Vector3 halfZ, Color color)
    {
        Span<Vector3> axes = stackalloc Vector3[] { halfX, halfY, halfZ };
        for (int k = 0; k < 3; k++)
        {
            var n = axes[k];
            var u = axes[(k + 1) % 3];
            var w = axes[(k + 2) % 3];
            for (int side = -1; side <= 1; side += 2)
            {
                var c = centre + (n * side);
                var normal = Vector3.Normalize(n * side);
                FlatQuad(c - u - w, c + u - w, c + u + w, c - u + w, normal, color);
            }
        }
    }

    /// <summary>Replaces the normals by the area-weighted sum of the triangles round each vertex.</summary>
    public void SmoothNormals(int from, int to)
    {
        for (int v = from; v < to; v++)
            Normals[v] = Vector3.Zero;
        for (int i = 0; i < Indices.Count; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            if (a < from || a >= to)
                continue;
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Normals[a] += face; Normals[b] += face; Normals[c] += face;
        }
        for (int v = from; v < to; v++)
        {
            var n = Normals[v];
            Normals[v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    public Mesh ToMesh(bool withColors)
    {
        if (Positions.Count > ushort.MaxValue + 1)
            throw new InvalidOperationException($"A generated mesh came to {Positions.Count} vertices; 65536 is the most.");
        var mesh = new Mesh(Positions.ToArray(), Normals.ToArray(), Uvs.ToArray(), Indices.ToArray());
        if (withColors)
            mesh.Colors = Colors.ToArray();
        return mesh;
    }
}
