/*
 * Hands the drawing code a raylib mesh or texture for an engine-side one, creating it on first
 * request and afterwards comparing version numbers to decide whether data must be sent again.
 * MeshOf has three outcomes: return the stored copy, overwrite its vertex buffers through Rewrite,
 * or build a new one through Upload. TextureOf never rebuilds; it overwrites the pixels of the
 * texture it made. The two dictionaries own the GPU objects until Dispose frees them.
 */
using System.Numerics;
using BayRush.Platform.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using Color = BayRush.Platform.Rendering.Color;
using Mesh = BayRush.Platform.Rendering.Mesh;
using Texture = BayRush.Platform.Rendering.Texture;

namespace BayRush.Platform.Desktop;

// GPU copies of meshes and textures: made on first use, kept by reference, rewritten in place when a mesh changes.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// The result is a struct copy that points at buffers the cache owns, so use it at once: a
    /// later call for the same mesh may unload them.
    /// </summary>
    private RlMesh MeshOf(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                // Refreshed even when the version matches, so a change to DrawnIndexCount alone
                // takes effect without an upload: 90 drawn indices give 30 triangles.
                gpu.Mesh.TriangleCount = mesh.DrawnIndexCount / 3;
                return gpu.Mesh;
            }
            // Overwriting in place needs buffers of the same size and kind. Rewrite sends no
            // indices, so a different index array, compared by reference, forces a rebuild, as
            // does a new vertex count or colours that appear or vanish.
            if (mesh.IsDynamic && gpu.VertexCount == mesh.Positions.Length && ReferenceEquals(gpu.Indices, mesh.Indices) && gpu.HasColors == (mesh.Colors != null))
            {
                Rewrite(gpu, mesh);
                return gpu.Mesh;
            }
            Raylib.UnloadMesh(gpu.Mesh);
        }
        else
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
        }
        gpu.Mesh = Upload(mesh);
        gpu.Version = mesh.Version;
        gpu.VertexCount = mesh.Positions.Length;
        gpu.Indices = mesh.Indices;
        gpu.HasColors = mesh.Colors != null;
        // The footprints were taken from the old geometry, so they are dropped with it.
        gpu.Blobs = null;
        (gpu.Centre, gpu.Radius) = BoundingSphere(mesh.Positions);
        return gpu.Mesh;
    }

    /// <summary>Writes a dynamic mesh's changed vertices into its existing buffers (no new GPU objects).</summary>
    private static void Rewrite(GpuMesh gpu, Mesh mesh)
    {
        int n = mesh.Positions.Length;
        // Buffer numbers follow raylib's order: 0 positions, 1 texture coordinates, 2 normals, 3
        // colours. Sizes are in bytes, so 100 vertices send 1200 bytes of positions and 800 of
        // texture coordinates.
        fixed (Vector3* p = mesh.Positions)
            Raylib.UpdateMeshBuffer(gpu.Mesh, 0, p, n * sizeof(Vector3), 0);
        fixed (Vector2* uv = mesh.Uvs)
            Raylib.UpdateMeshBuffer(gpu.Mesh, 1, uv, n * sizeof(Vector2), 0);
        fixed (Vector3* nn = mesh.Normals)
            Raylib.UpdateMeshBuffer(gpu.Mesh, 2, nn, n * sizeof(Vector3), 0);
        if (mesh.Colors != null)
        {
            fixed (Color* c = mesh.Colors)
                Raylib.UpdateMeshBuffer(gpu.Mesh, 3, c, n * 4, 0);
        }
        gpu.Version = mesh.Version;
        gpu.Mesh.TriangleCount = mesh.DrawnIndexCount / 3;
    }

    private static RlMesh Upload(Mesh mesh)
    {
        int n = mesh.Positions.Length;
        // raylib sizes the index buffer from the triangle count: upload all of it, so a growing strip
        // has room for the indices it draws later, then draw only what is in use.
        var m = new RlMesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
        // These arrays come from raylib's allocator because UnloadMesh frees them together with
        // the GPU buffers.
        m.Vertices = Raylib.New<float>((uint)(n * 3));
        m.Normals = Raylib.New<float>((uint)(n * 3));
        m.TexCoords = Raylib.New<float>((uint)(n * 2));
        m.Indices = Raylib.New<ushort>((uint)mesh.Indices.Length);
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            var nn = mesh.Normals[i];
            m.Vertices[(i * 3) + 0] = p.X; m.Vertices[(i * 3) + 1] = p.Y; m.Vertices[(i * 3) + 2] = p.Z;
            m.Normals[(i * 3) + 0] = nn.X; m.Normals[(i * 3) + 1] = nn.Y; m.Normals[(i * 3) + 2] = nn.Z;
            m.TexCoords[(i * 2) + 0] = mesh.Uvs[i].X; m.TexCoords[(i * 2) + 1] = mesh.Uvs[i].Y;
        }
        // When Bake returns null, Colors stays null, and DrawRenderer then switches vertex colours
        // off for this mesh.
        if (AmbientOcclusion.Bake(mesh) is { } colors)
        {
            m.Colors = Raylib.New<byte>((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                m.Colors[(i * 4) + 0] = colors[i].R; m.Colors[(i * 4) + 1] = colors[i].G;
                m.Colors[(i * 4) + 2] = colors[i].B; m.Colors[(i * 4) + 3] = colors[i].A;
            }
        }
        for (int i = 0; i < mesh.Indices.Length; i++)
            m.Indices[i] = mesh.Indices[i];
        Raylib.UploadMesh(ref m, mesh.IsDynamic);
        m.TriangleCount = mesh.DrawnIndexCount / 3;
        return m;
    }

    internal Texture2D TextureOf(Texture texture)
    {
        if (textures.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version != texture.Version)
            {
                // UpdateTexture writes into the existing storage, so the pixels must still match
                // the width, height and four-byte format the texture was created with.
                fixed (byte* p = texture.Pixels)
                    Raylib.UpdateTexture(gpu.Texture, p);
                gpu.Version = texture.Version;
            }
            return gpu.Texture;
        }
        gpu = new GpuTexture { Version = texture.Version };
        fixed (byte* p = texture.Pixels)
        {
            // The image only borrows the pinned managed array. It must not go to UnloadImage,
            // which would free memory raylib did not allocate.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu.Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        textures[texture] = gpu;
        return gpu.Texture;
    }
}
