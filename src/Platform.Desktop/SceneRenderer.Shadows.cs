using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using Raylib_cs;
using Color = BayRush.Platform.Rendering.Color;
using Mesh = BayRush.Platform.Rendering.Mesh;

namespace BayRush.Platform.Desktop;

// Shadows: the sun's shadow map at quality 2, soft blobs under bodies at quality 1.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Draws the shadow casters' depth as the sun sees them; returns the sun's view-projection (raylib layout).</summary>
    private Matrix4x4 RenderShadowMap(Camera camera, Light sun)
    {
        if (shadowFbo == 0)
            CreateShadowMap();
        var dir = Vector3.Normalize(Mirror(sun.Direction));
        var t = camera.Transform;
        // The square of ground the map covers sits a little ahead of the camera, where the eye looks.
        var focus = Mirror(t.Position + (Vector3.Normalize(t.Forward with { Y = 0 } + (Vector3.UnitZ * 1e-4f)) * (ShadowDistance * 0.35f)));
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snapped to whole texels across the light, so the edges of shadows hold still as the camera moves.
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var lightUp = Vector3.Cross(right, dir);
        float texel = ShadowDistance / ShadowMapSize;
        focus -= right * Remainder(Vector3.Dot(focus, right), texel);
        focus -= lightUp * Remainder(Vector3.Dot(focus, lightUp), texel);
        var view = new Camera3D(focus - (dir * 80f), focus, up, ShadowDistance, CameraProjection.Orthographic);

        Rlgl.SetClipPlanes(1f, 160f);
        Raylib.BeginTextureMode(shadowTarget);
        Raylib.ClearBackground(ToRl(Color.White));
        Raylib.BeginMode3D(view);
        var lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableBackfaceCulling();
        var renderers = engine.Graphics.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible || !r.castShadows || IsTransparent(r))
                continue;
            Raylib.DrawMesh(MeshOf(r.Mesh), depthMaterial, Matrix4x4.Transpose(r.DrawPose * WorldOf(r.Transform)));
            drawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return lightVp;
    }

    private static float Remainder(float value, float step) => value - (MathF.Floor(value / step) * step);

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

    private void DrawBlobShadows(IReadOnlyList<MeshRenderer> renderers)
    {
        var disc = MeshOf(Mesh.Primitive(PrimitiveShape.Cylinder));
        SetMaterial(blobColor, null);
        SetVertexColors(false);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible || !r.castShadows || IsTransparent(r))
                continue;
            var blobs = BlobsOf(r);
            if (blobs.Length == 0)
                continue;
            var world = WorldOf(r.Transform);
            var scale = r.Transform.LossyScale;
            for (int b = 0; b < blobs.Length; b++)
            {
                var (bottom, half) = blobs[b];
                // A flat disc just above the object's lowest point, a little wider than its footprint.
                float lift = 0.03f / MathF.Max(1e-3f, MathF.Abs(scale.Y));
                Raylib.DrawMesh(disc, material, Matrix4x4.Transpose(BlobMatrix(bottom, half, lift) * world));
                drawCalls++;
            }
        }
    }

    /// <summary>The world matrices (raylib layout) of the blob shadows quality 1 draws now: the windowed benchmark copies them.</summary>
    internal void CollectBlobTransforms(List<Matrix4x4> into)
    {
        var renderers = engine.Graphics.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible || !r.castShadows || IsTransparent(r))
                continue;
            MeshOf(r.Mesh);
            var world = WorldOf(r.Transform);
            foreach (var (bottom, half) in BlobsOf(r))
            {
                float lift = 0.03f / MathF.Max(1e-3f, MathF.Abs(r.Transform.LossyScale.Y));
                into.Add(Matrix4x4.Transpose(BlobMatrix(bottom, half, lift) * world));
            }
        }
    }

    private static Matrix4x4 BlobMatrix(Vector3 bottom, Vector2 half, float lift) =>
        Matrix4x4.CreateScale(half.X * 2.3f, 0.002f, half.Y * 2.3f) * Matrix4x4.CreateTranslation(bottom + new Vector3(0, lift, 0));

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
                var b = Bounds(Mesh.Primitive(part.shape).Positions, m);
                bounds.Add(b);
                lowest = MathF.Min(lowest, b.Min.Y);
            }
            foreach (var (min, max) in bounds)
                if (min.Y <= lowest + 0.35f)
                    found.Add(Footprint(min, max, lowest));
        }
        else if (r.shape != PrimitiveShape.Plane)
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
