using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// Joins the mesh renderers under this object that share a look (colour, texture, shadow casting) into
/// one mesh each, baked in this object's space, and switches the originals off: a row of two hundred
/// trees costs a few draw calls. Only for scenery that never moves; see-through renderers are left alone.
/// </summary>
public sealed class StaticBatch : Component
{
    /// <summary>A joined mesh stops short of the 16-bit index limit and the next one starts.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>Side of the squares a wide look is cut into, so what is out of view can be skipped.</summary>
    public const float PieceSize = 160f;

    /// <summary>A look with fewer vertices than this stays one piece: a draw call costs more than its vertices.</summary>
    public const int PieceMinVertices = 6000;

    [NonSceneField] private readonly List<MeshRenderer> joined = new();

    /// <summary>The renderers this batch made, one or more per look.</summary>
    public IReadOnlyList<MeshRenderer> Joined => joined;

    protected internal override void Start() => Build();

    private void Build()
    {
        var found = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(found);
        var groups = new Dictionary<Look, List<MeshRenderer>>();
        var order = new List<Look>();
        foreach (var r in found)
        {
            if (!r.Enabled || !r.visible || r.IsBatch || r.transparent || r.Material.Transparent || r.Material.Color.A < 255)
                continue;
            var look = new Look(r.Material.Color, r.Material.MainTexture, r.castShadows);
            if (!groups.TryGetValue(look, out var list))
            {
                groups[look] = list = new List<MeshRenderer>();
                order.Add(look);
            }
            list.Add(r);
        }

        Matrix4x4.Invert(WorldOf(Transform), out var toLocal);
        // Each part's shading comes from its own shape: baked over the joined mesh, the bottom of the
        // lowest prop would darken and the rest would not.
        var shades = new Dictionary<Mesh, Color[]?>(ReferenceEqualityComparer.Instance);
        foreach (var look in order)
        {
            var members = groups[look];
            var parts = new List<Part>(members.Count);
            foreach (var m in members)
                parts.Add(Place(m, toLocal, shades));
            foreach (var piece in Pieces(parts))
            {
                int start = 0;
                while (start < piece.Count)
                {
                    int end = start, vertices = 0;
                    while (end < piece.Count && (end == start || vertices + piece[end].VertexCount <= MaxVertices))
                        vertices += piece[end++].VertexCount;
                    var r = SceneObject.AddComponent<MeshRenderer>();
                    r.color = look.Color;
                    r.texture = look.Texture;
                    r.castShadows = look.CastShadows;
                    r.Mesh = Join(piece, start, end, vertices);
                    r.IsBatch = true;
                    joined.Add(r);
                    start = end;
                }
            }
            foreach (var m in members)
                m.Enabled = false;
        }
    }

    /// <summary>
    /// A look spread wide with many vertices is cut by place into squares of <see cref="PieceSize"/>,
    /// each triangle going to the square its middle falls in, so the backend can skip the squares out of
    /// view; a small or tight look stays whole. Each piece lists the parts' triangles that fall in it.
    /// </summary>
    private static List<List<PartSlice>> Pieces(List<Part> parts)
    {
        int vertices = 0;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in parts)
        {
            vertices += p.Positions.Length;
            foreach (var v in p.Positions)
            {
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
            }
        }
        int nx = 1, nz = 1;
        if (vertices > PieceMinVertices)
        {
            nx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / PieceSize));
            nz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / PieceSize));
        }
        var cells = new List<PartSlice>?[nx * nz];
        foreach (var p in parts)
        {
            if (nx * nz == 1)
            {
                (cells[0] ??= new List<PartSlice>()).Add(new PartSlice(p, null, p.Positions.Length));
                continue;
            }
            var byCell = new Dictionary<int, List<int>>();
            for (int t = 0; t + 2 < p.Indices.Length; t += 3)
            {
                var mid = (p.Positions[p.Indices[t]] + p.Positions[p.Indices[t + 1]] + p.Positions[p.Indices[t + 2]]) / 3f;
                int cx = Math.Clamp((int)((mid.X - minX) / PieceSize), 0, nx - 1), cz = Math.Clamp((int)((mid.Z - minZ) / PieceSize), 0, nz - 1);
                int cell = (cz * nx) + cx;
                if (!byCell.TryGetValue(cell, out var tris))
                    byCell[cell] = tris = new List<int>();
                tris.Add(t);
            }
            foreach (var (cell, tris) in byCell)
            {
                var used = new HashSet<int>();
                foreach (int t in tris)
                {
                    used.Add(p.Indices[t]);
                    used.Add(p.Indices[t + 1]);
                    used.Add(p.Indices[t + 2]);
                }
                (cells[cell] ??= new List<PartSlice>()).Add(new PartSlice(p, tris, used.Count));
            }
        }
        var pieces = new List<List<PartSlice>>();
        foreach (var c in cells)
            if (c != null)
                pieces.Add(c);
        return pieces;
    }

    /// <summary>A member's mesh where the batch draws it, with its own shading.</summary>
    private static Part Place(MeshRenderer r, Matrix4x4 toLocal, Dictionary<Mesh, Color[]?> shades)
    {
        var m = r.Mesh;
        if (!shades.TryGetValue(m, out var shade))
            shades[m] = shade = AmbientOcclusion.Bake(m);
        // The same matrix the backend draws the renderer with, then into this object's space.
        var matrix = r.DrawPose * WorldOf(r.Transform) * toLocal;
        Matrix4x4.Invert(matrix, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int n = m.Positions.Length;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        for (int j = 0; j < n; j++)
        {
            positions[j] = Vector3.Transform(m.Positions[j], matrix);
            var nn = Vector3.TransformNormal(m.Normals[j], normalMatrix);
            normals[j] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
        }
        var indices = new ushort[m.DrawnIndexCount];
        Array.Copy(m.Indices, indices, indices.Length);
        return new Part(positions, normals, m.Uvs, shade, indices);
    }

    private static Mesh Join(List<PartSlice> slices, int start, int end, int vertexCount)
    {
        int indexCount = 0;
        for (int i = start; i < end; i++)
            indexCount += slices[i].Triangles == null ? slices[i].Part.Indices.Length : slices[i].Triangles!.Count * 3;
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var indices = new ushort[indexCount];
        int v = 0, k = 0;
        for (int i = start; i < end; i++)
        {
            var (part, triangles, _) = slices[i];
            if (triangles == null)
            {
                for (int j = 0; j < part.Positions.Length; j++)
                    Copy(part, j, v + j);
                foreach (var index in part.Indices)
                    indices[k++] = (ushort)(index + v);
                v += part.Positions.Length;
                continue;
            }
            // Only the vertices this piece's triangles use, in the order they are first used.
            var map = new Dictionary<int, int>();
            foreach (int t in triangles)
            {
                for (int c = 0; c < 3; c++)
                {
                    int src = part.Indices[t + c];
                    if (!map.TryGetValue(src, out int dst))
                    {
                        map[src] = dst = v++;
                        Copy(part, src, dst);
                    }
                    indices[k++] = (ushort)dst;
                }
            }
        }
        return new Mesh(positions, normals, uvs, indices) { Colors = colors, OcclusionBaked = true };

        void Copy(Part part, int from, int to)
        {
            positions[to] = part.Positions[from];
            normals[to] = part.Normals[from];
            uvs[to] = part.Uvs[from];
            colors[to] = part.Shade?[from] ?? Color.White;
        }
    }

    private static Matrix4x4 WorldOf(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    private readonly record struct Look(Color Color, Texture? Texture, bool CastShadows);

    private sealed record Part(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, Color[]? Shade, ushort[] Indices);

    /// <summary>A part's triangles in one piece (all of them when null) and how many vertices they use.</summary>
    private readonly record struct PartSlice(Part Part, List<int>? Triangles, int VertexCount);
}
