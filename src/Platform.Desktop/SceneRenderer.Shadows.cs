using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using Raylib_cs;
using Color = BayRush.Platform.Rendering.Color;

namespace BayRush.Platform.Desktop;

// Shadows: the sun's shadow map at quality 2, soft blobs under bodies at quality 1.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Draws the shadow casters' depth as the sun sees them; returns the sun's view-projection (raylib layout).</summary>
    private Matrix4x4 RenderShadowMap(Camera camera, Light sun)
    {
        if (shadowFbo == 0)
            CreateShadowMap();
        var t = camera.Transform;
        var g = engine.Graphics;
        var (view, side) = ShadowBox.Fit(Mirror(t.Position), Mirror(t.Forward), Mirror(t.Up), camera.fieldOfView,
            g.ScreenWidth / (float)g.ScreenHeight, Mirror(sun.Direction), ShadowMapSize);
        // The normal offset follows the texel size, which follows the box.
        float offset = side / ShadowMapSize * 1.5f;
        Raylib.SetShaderValue(shader, locShadowOffset, &offset, ShaderUniformDataType.Float);

        SetShadowVolume(view);
        Rlgl.SetClipPlanes(ShadowBox.Near, ShadowBox.Far);
        Raylib.BeginTextureMode(shadowTarget);
        Raylib.ClearBackground(ToRl(Color.White));
        Raylib.BeginMode3D(view);
        var lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableBackfaceCulling();
        var renderers = g.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible || !r.castShadows || IsTransparent(r))
                continue;
            var mesh = MeshOf(r.Mesh);
            if (!InShadowBox(r))
                continue;
            Raylib.DrawMesh(mesh, depthMaterial, Matrix4x4.Transpose(r.DrawPose * WorldOf(r.Transform)));
            drawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return lightVp;
    }

    private void CreateShadowMap()
    {
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
            engine.Log.Warning("The shadow map's framebuffer is incomplete; shadows may be missing.");
        // BeginTextureMode takes its viewport from the colour texture's size, which this target lacks.
        shadowTarget = new RenderTexture2D
        {
            Id = shadowFbo,
            Texture = new Texture2D { Id = 0, Width = ShadowMapSize, Height = ShadowMapSize },
            Depth = new Texture2D { Id = shadowDepth, Width = ShadowMapSize, Height = ShadowMapSize },
        };
    }

    /// <summary>
    /// Soft dark patches under bodies: one textured quad per footprint, all of them in one batch. They
    /// fade out with distance, where the fog would have hidden them.
    /// </summary>
    private void DrawBlobShadows()
    {
        if (blobTexture.Id == 0)
            blobTexture = MakeBlobTexture();
        GatherBlobs(blobQuads);
        // No glow or gloss left over from the last body drawn.
        SetSurface(0f, 0f);
        Rlgl.SetTexture(blobTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < blobQuads.Count; i++)
        {
            var q = blobQuads[i];
            Rlgl.Color4ub(0, 0, 0, q.Alpha);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        drawCalls++;
    }

    /// <summary>
    /// The blob quads to draw now (mirrored world space): one per blob shadow component, then one per
    /// footprint of each shadow-casting renderer that no blob shadow covers.
    /// </summary>
    private void GatherBlobs(List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, byte Alpha)> into)
    {
        into.Clear();
        var g = engine.Graphics;
        var eyeMirrored = Mirror(g.MainCamera?.Transform.Position ?? eye);
        var owners = g.BlobShadows;
        for (int i = 0; i < owners.Count; i++)
        {
            var b = owners[i];
            AddBlob(into, (b.center, b.size * 0.5f), WorldOf(b.Transform), eyeMirrored);
        }
        var renderers = g.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible || !r.castShadows || r.UnderBlobShadow || IsTransparent(r))
                continue;
            MeshOf(r.Mesh);
            var blobs = BlobsOf(r);
            var world = WorldOf(r.Transform);
            for (int k = 0; k < blobs.Length; k++)
                AddBlob(into, blobs[k], world, eyeMirrored);
        }
    }

    private static void AddBlob(List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, byte Alpha)> into, (Vector3 Bottom, Vector2 Half) blob, Matrix4x4 world, Vector3 eyeMirrored)
    {
        if (BlobPlace(blob, world, eyeMirrored, out var c, out var ax, out var az, out byte alpha))
            into.Add((c - ax - az, c - ax + az, c + ax + az, c + ax - az, alpha));
    }

    /// <summary>
    /// Where a footprint's blob lies: flat on the ground under it, a little wider than it, just above
    /// the lowest point, fading with distance. False once it is past the reach.
    /// </summary>
    private static bool BlobPlace((Vector3 Bottom, Vector2 Half) blob, Matrix4x4 world, Vector3 eyeMirrored,
        out Vector3 centre, out Vector3 ax, out Vector3 az, out byte alpha)
    {
        var (bottom, half) = blob;
        var ground = Vector3.Transform(bottom, world);
        float distance = Vector3.Distance(ground, eyeMirrored);
        centre = ground + new Vector3(0, 0.03f, 0);
        ax = Vector3.TransformNormal(new Vector3(half.X * 1.45f, 0, 0), world) with { Y = 0 };
        az = Vector3.TransformNormal(new Vector3(0, 0, half.Y * 1.5f), world) with { Y = 0 };
        alpha = (byte)(BlobAlpha * (1f - SmoothStep(BlobReach * 0.5f, BlobReach, distance)));
        return distance <= BlobReach;
    }

    /// <summary>A white square whose alpha falls off from the middle: the shape of every blob.</summary>
    private static Texture2D MakeBlobTexture()
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = ((x + 0.5f) / size * 2f) - 1f, dy = ((y + 0.5f) / size * 2f) - 1f;
                // A rounded square rather than a disc, so long bodies get a long shadow.
                float d = MathF.Pow(MathF.Pow(MathF.Abs(dx), 4f) + MathF.Pow(MathF.Abs(dy), 4f), 0.25f);
                float a = 1f - SmoothStep(0.45f, 1f, d);
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * 255)));
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The blob quads quality 1 draws now, with their alpha: the windowed benchmark copies them.</summary>
    internal void CollectBlobQuads(List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, byte Alpha)> into)
    {
        if (blobTexture.Id == 0)
            blobTexture = MakeBlobTexture();
        GatherBlobs(blobQuads);
        into.AddRange(blobQuads);
    }

    internal Texture2D BlobTexture => blobTexture;

    private (Vector3 Bottom, Vector2 Half)[] BlobsOf(MeshRenderer r)
    {
        var gpu = meshes[r.Mesh];
        if (gpu.Blobs != null)
            return gpu.Blobs;
        var found = new List<(Vector3, Vector2)>();
        if (r.shape == PrimitiveShape.Composite)
        {
            // One blob per part that stands on the object's lowest level (wheels and body, not the roof).
            float lowest = float.MaxValue;
            var bounds = new List<(Vector3 Min, Vector3 Max)>();
            foreach (var part in r.parts)
            {
                var m = Matrix4x4.CreateScale(part.scale) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(part.rotation)) * Matrix4x4.CreateTranslation(part.position);
                var b = Bounds(part.Mesh.Positions, m);
                bounds.Add(b);
                lowest = MathF.Min(lowest, b.Min.Y);
            }
            foreach (var (min, max) in bounds)
                if (min.Y <= lowest + 0.35f)
                    found.Add(Footprint(min, max, lowest));
        }
        else if (r.shape != PrimitiveShape.Plane && !r.IsBatch)
        {
            var (min, max) = Bounds(r.Mesh.Positions, Matrix4x4.Identity);
            if (max.Y - min.Y > 1e-3f)
                found.Add(Footprint(min, max, min.Y));
        }
        gpu.Blobs = found.ToArray();
        return gpu.Blobs;
    }

    private static (Vector3 Bottom, Vector2 Half) Footprint(Vector3 min, Vector3 max, float floor) =>
        (new Vector3((min.X + max.X) * 0.5f, floor, (min.Z + max.Z) * 0.5f), new Vector2((max.X - min.X) * 0.5f, (max.Z - min.Z) * 0.5f));

    private static (Vector3 Min, Vector3 Max) Bounds(Vector3[] points, Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            var q = Vector3.Transform(p, m);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        return (min, max);
    }
}
