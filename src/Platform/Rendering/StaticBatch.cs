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
            int start = 0;
            while (start < members.Count)
            {
                int end = start, vertices = 0;
                while (end < members.Count && (end == start || vertices + members[end].Mesh.Positions.Length <= MaxVertices))
                    vertices += members[end++].Mesh.Positions.Length;
                var mesh = Join(members, start, end, toLocal, shades);
                var r = SceneObject.AddComponent<MeshRenderer>();
                r.color = look.Color;
                r.texture = look.Texture;
                r.castShadows = look.CastShadows;
                r.Mesh = mesh;
                r.IsBatch = true;
                joined.Add(r);
                start = end;
            }
            foreach (var m in members)
                m.Enabled = false;
        }
    }

    private static Mesh Join(List<MeshRenderer> members, int start, int end, Matrix4x4 toLocal, Dictionary<Mesh, Color[]?> shades)
    {
        int vertexCount = 0, indexCount = 0;
        for (int i = start; i < end; i++)
        {
            var m = members[i].Mesh;
            vertexCount += m.Positions.Length;
            indexCount += m.DrawnIndexCount;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new ushort[indexCount];
        var colors = new Color[vertexCount];
        int v = 0, k = 0;
        for (int i = start; i < end; i++)
        {
            var r = members[i];
            var m = r.Mesh;
            if (!shades.TryGetValue(m, out var shade))
                shades[m] = shade = AmbientOcclusion.Bake(m);
            // The same matrix the backend draws the renderer with, then into this object's space.
            var matrix = r.DrawPose * WorldOf(r.Transform) * toLocal;
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int j = 0; j < m.Positions.Length; j++)
            {
                positions[v + j] = Vector3.Transform(m.Positions[j], matrix);
                var n = Vector3.TransformNormal(m.Normals[j], normalMatrix);
                normals[v + j] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                uvs[v + j] = m.Uvs[j];
                colors[v + j] = shade?[j] ?? Color.White;
            }
            int drawn = m.DrawnIndexCount;
            for (int j = 0; j < drawn; j++)
                indices[k + j] = (ushort)(m.Indices[j] + v);
            v += m.Positions.Length;
            k += drawn;
        }
        return new Mesh(positions, normals, uvs, indices) { Colors = colors, OcclusionBaked = true };
    }

    private static Matrix4x4 WorldOf(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    private readonly record struct Look(Color Color, Texture? Texture, bool CastShadows);
}
