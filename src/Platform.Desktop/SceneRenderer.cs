using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using Color = BayRush.Platform.Rendering.Color;
using Mesh = BayRush.Platform.Rendering.Mesh;
using Texture = BayRush.Platform.Rendering.Texture;
using Transform = BayRush.Platform.Core.Transform;

namespace BayRush.Platform.Desktop;

/// <summary>
/// Draws an engine's frame: sky, lit meshes with fog and shadows, alpha-blended meshes and billboards,
/// debug lines, the UI and the F3 overlay. Holds no game state; meshes and textures are uploaded once
/// and kept by reference.
/// </summary>
/// <remarks>
/// Our world is left-handed (x right, z forward); raylib's is right-handed. Drawing mirrors x, so what
/// lies to the right in the game shows on the right of the screen; culling is off for the flipped winding.
/// Quality 0 draws the 3D view at three quarters of the resolution with a short draw distance and no
/// fog; 1 adds full resolution, fog and blob shadows; 2 draws shadows from a shadow map instead of blobs.
/// </remarks>
public sealed unsafe class SceneRenderer : IRenderStage, IDisposable
{
    /// <summary>Share of the window's width and height the 3D view is drawn at on quality 0.</summary>
    public const float LowQualityResolution = 0.75f;

    /// <summary>Far clip limit on quality 0, in world units.</summary>
    public const float LowQualityDrawDistance = 150f;

    /// <summary>Side of the shadow map in texels, and the side of the square of ground it covers.</summary>
    public const int ShadowMapSize = 2048;
    public const float ShadowDistance = 64f;

    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    private static readonly Color blobColor = new(0, 0, 0, 105);

    private readonly Engine engine;
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> transparent = new();
    private readonly List<Billboard> billboards = new();
    private readonly UiRenderer ui;
    private readonly Overlay overlay;
    private readonly Shader shader;
    private readonly Shader depthShader;
    private RlMaterial material;
    private RlMaterial depthMaterial;
    private readonly Texture2D white;
    private readonly int locSunDir, locSunColor, locAmbient, locViewPos, locFogColor, locFogDensity;
    private readonly int locLightVp, locShadowOn, locShadowTexel, locShadowOffset, locUseVertexColor;
    private float useVertexColor = -1f;
    private uint shadowFbo, shadowDepth;
    private RenderTexture2D shadowTarget;
    private RenderTexture2D lowRes;
    private Vector3 eye;
    private Vector3 fogColor;
    private float fogDensity;
    private int drawCalls;

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public int VertexCount;
        public ushort[]? Indices;
        public bool HasColors;
        /// <summary>Footprints for blob shadows, in the renderer's space: centre, bottom, half extents on x and z.</summary>
        public (Vector3 Bottom, Vector2 Half)[]? Blobs;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
    }

    public SceneRenderer(Engine engine, string fontPath)
    {
        this.engine = engine;
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        depthShader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        if (!Raylib.IsShaderValid(shader) || !Raylib.IsShaderValid(depthShader))
            throw new InvalidOperationException("The lit shader did not compile.");
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locLightVp = Raylib.GetShaderLocation(shader, "lightVp");
        locShadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
        locShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
        locShadowOffset = Raylib.GetShaderLocation(shader, "shadowOffset");
        locUseVertexColor = Raylib.GetShaderLocation(shader, "useVertexColor");
        int slot = LitShader.ShadowSlot;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowMap"), &slot, ShaderUniformDataType.Int);
        float texel = 1f / ShadowMapSize, offset = ShadowDistance / ShadowMapSize * 1.5f;
        Raylib.SetShaderValue(shader, locShadowTexel, &texel, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locShadowOffset, &offset, ShaderUniformDataType.Float);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        ui = new UiRenderer(engine, fontPath, TextureOf);
        overlay = new Overlay(engine, ui);
    }

    /// <summary>The F3 overlay: frame time, fixed steps, draw calls; also shows debug lines.</summary>
    public bool ShowOverlay
    {
        get => overlay.Visible;
        set
        {
            overlay.Visible = value;
            engine.Graphics.ShowDebug = value;
        }
    }

    /// <summary>The last frame's real length, shown by the overlay (set by the host).</summary>
    public double LastFrameSeconds { get => overlay.FrameSeconds; set => overlay.FrameSeconds = value; }

    public void Render() => Draw(null);

    /// <summary>Draws a frame and saves it as PNG; false when the file could not be written.</summary>
    public bool RenderAndCapture(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        return Draw(path);
    }

    private bool Draw(string? capturePath)
    {
        drawCalls = 0;
        var g = engine.Graphics;
        int quality = g.QualityLevel;
        Raylib.BeginDrawing();
        var camera = g.MainCamera;
        var sun = g.Sun;
        bool shadows = camera != null && quality >= 2 && sun != null && sun.shadows;
        var lightVp = Matrix4x4.Identity;
        if (shadows)
            lightVp = RenderShadowMap(camera!, sun!);
        bool reduced = camera != null && quality == 0;
        int width = g.ScreenWidth, height = g.ScreenHeight;
        if (reduced)
        {
            EnsureLowRes((int)MathF.Max(1, width * LowQualityResolution), (int)MathF.Max(1, height * LowQualityResolution));
            Raylib.BeginTextureMode(lowRes);
            width = lowRes.Texture.Width;
            height = lowRes.Texture.Height;
        }
        var sky = camera?.backgroundColor ?? new Color(40, 44, 52);
        Raylib.ClearBackground(ToRl(sky));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(Color.Lerp(sky, new Color(40, 70, 140), 0.45f)), ToRl(sky));
        if (camera != null)
            Draw3D(camera, quality, shadows, lightVp);
        if (reduced)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, lowRes.Texture.Width, -lowRes.Texture.Height);
            Raylib.DrawTexturePro(lowRes.Texture, src, new Rectangle(0, 0, g.ScreenWidth, g.ScreenHeight), Vector2.Zero, 0f, ToRl(Color.White));
        }
        ui.Draw(ref drawCalls);
        overlay.Draw();
        g.DrawCalls = drawCalls;
        bool saved = true;
        if (capturePath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            saved = Raylib.ExportImage(image, capturePath);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        return saved;
    }

    private void EnsureLowRes(int width, int height)
    {
        if (lowRes.Id != 0 && lowRes.Texture.Width == width && lowRes.Texture.Height == height)
            return;
        if (lowRes.Id != 0)
            Raylib.UnloadRenderTexture(lowRes);
        lowRes = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(lowRes.Texture, TextureFilter.Bilinear);
    }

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

    private void Draw3D(Camera camera, int quality, bool shadows, Matrix4x4 lightVp)
    {
        var g = engine.Graphics;
        var t = camera.Transform;
        eye = t.Position;
        var position = Mirror(t.Position);
        var view = new Camera3D(position, position + Mirror(t.Forward), Mirror(t.Up), camera.fieldOfView, CameraProjection.Perspective);
        float far = quality == 0 ? MathF.Min(camera.farClip, LowQualityDrawDistance) : camera.farClip;
        Rlgl.SetClipPlanes(camera.nearClip, far);
        SetLight(g.Sun, position, quality);
        float shadowOn = shadows ? 1f : 0f;
        Raylib.SetShaderValue(shader, locShadowOn, &shadowOn, ShaderUniformDataType.Float);
        if (shadows)
        {
            Raylib.SetShaderValueMatrix(shader, locLightVp, lightVp);
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(shadowDepth);
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        transparent.Clear();
        var renderers = g.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible)
                continue;
            if (IsTransparent(r) || r.Fade < 1f)
                transparent.Add(r);
            else
                DrawRenderer(r);
        }

        // See-through things last, farthest first, without writing depth so they don't hide each other.
        Rlgl.DisableDepthMask();
        if (quality == 1 && g.Sun is { shadows: true })
            DrawBlobShadows(renderers);
        SortFarthestFirst(transparent);
        for (int i = 0; i < transparent.Count; i++)
            DrawRenderer(transparent[i]);
        DrawBillboards(view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        var lines = g.DebugLines;
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawLine3D(Mirror(lines[i].From), Mirror(lines[i].To), ToRl(lines[i].Color));
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private static bool IsTransparent(MeshRenderer r) => r.Material.Transparent || r.Material.Color.A < 255;

    private void SortFarthestFirst(List<MeshRenderer> list)
    {
        // Insertion sort: a handful of items, nearly in order from the last frame, and no delegate.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float d = Vector3.DistanceSquared(item.Transform.Position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(list[j].Transform.Position, eye) < d)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private void DrawBillboards(Camera3D view)
    {
        billboards.Clear();
        var all = engine.Graphics.Billboards;
        for (int i = 0; i < all.Count; i++)
            if (all[i].visible)
                billboards.Add(all[i]);
        for (int i = 1; i < billboards.Count; i++)
        {
            var item = billboards[i];
            float d = Vector3.DistanceSquared(item.Transform.Position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(billboards[j].Transform.Position, eye) < d)
            {
                billboards[j + 1] = billboards[j];
                j--;
            }
            billboards[j + 1] = item;
        }
        for (int i = 0; i < billboards.Count; i++)
        {
            var b = billboards[i];
            var t = b.Transform;
            var scale = t.LossyScale;
            var size = new Vector2(b.size.X * scale.X, b.size.Y * scale.Y);
            var tex = b.texture == null ? white : TextureOf(b.texture);
            // A flat quad at the puff's centre slices through any wheel or body it overlaps. Drawn as
            // deep as the puff's far side (pushed back along the view ray, grown to keep its size on
            // screen), it passes behind what it overlaps and only covers what lies behind it.
            var position = t.Position;
            var toPuff = position - eye;
            float distance = toPuff.Length();
            if (distance > 1e-3f)
            {
                float grow = (distance + (MathF.Max(size.X, size.Y) * 0.5f)) / distance;
                position = eye + (toPuff * grow);
                size *= grow;
            }
            // Not lit, but fogged like everything else, so a far puff fades into the sky.
            float k = fogDensity * distance;
            float keep = MathF.Exp(-k * k);
            var c = b.color;
            var tint = new RlColor(
                (byte)((fogColor.X * 255f * (1 - keep)) + (c.R * keep)),
                (byte)((fogColor.Y * 255f * (1 - keep)) + (c.G * keep)),
                (byte)((fogColor.Z * 255f * (1 - keep)) + (c.B * keep)),
                c.A);
            Raylib.DrawBillboardPro(view, tex, new Rectangle(0, 0, tex.Width, tex.Height), Mirror(position), view.Up, size, size * 0.5f, b.rotation, tint);
            drawCalls++;
        }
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

    private void SetLight(Light? sun, Vector3 viewPos, int quality)
    {
        Vector3 dir = sun == null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)) : sun.Direction;
        Vector3 dirMirrored = Mirror(dir);
        Vector3 sunColor = sun == null ? new Vector3(0.8f) : ToVector(sun.color) * sun.intensity;
        Vector3 ambient = sun == null ? new Vector3(0.25f) : ToVector(sun.ambientColor);
        fogColor = sun == null ? Vector3.Zero : ToVector(sun.fogColor);
        fogDensity = sun == null || quality == 0 ? 0f : sun.fogDensity;
        var fogC = fogColor;
        float fog = fogDensity;
        Raylib.SetShaderValue(shader, locSunDir, &dirMirrored, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, &viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, &fogC, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogDensity, &fog, ShaderUniformDataType.Float);
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var gpu = MeshOf(r.Mesh);
        var m = r.Material;
        var color = m.Color;
        if (r.Fade < 1f)
            color = new Color(color.R, color.G, color.B, (byte)(color.A * r.Fade));
        SetMaterial(color, m.MainTexture);
        SetVertexColors(r.Mesh.Colors != null);
        Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(r.DrawPose * WorldOf(r.Transform)));
        drawCalls++;
    }

    private void SetMaterial(Color color, Texture? texture)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture == null ? white : TextureOf(texture);
    }

    private void SetVertexColors(bool on)
    {
        float value = on ? 1f : 0f;
        if (value == useVertexColor)
            return;
        useVertexColor = value;
        Raylib.SetShaderValue(shader, locUseVertexColor, &value, ShaderUniformDataType.Float);
    }

    private static Matrix4x4 WorldOf(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position) * mirror;

    private RlMesh MeshOf(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.Mesh.TriangleCount = mesh.DrawnIndexCount / 3;
                return gpu.Mesh;
            }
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
        gpu.Blobs = null;
        return gpu.Mesh;
    }

    /// <summary>Writes a dynamic mesh's changed vertices into its existing buffers (no new GPU objects).</summary>
    private static void Rewrite(GpuMesh gpu, Mesh mesh)
    {
        int n = mesh.Positions.Length;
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
        if (mesh.Colors is { } colors)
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
                fixed (byte* p = texture.Pixels)
                    Raylib.UpdateTexture(gpu.Texture, p);
                gpu.Version = texture.Version;
            }
            return gpu.Texture;
        }
        gpu = new GpuTexture { Version = texture.Version };
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu.Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        textures[texture] = gpu;
        return gpu.Texture;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    internal static RlColor ToRl(Color c) => new() { R = c.R, G = c.G, B = c.B, A = c.A };

    private static Vector3 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
            Raylib.UnloadMesh(gpu.Mesh);
        meshes.Clear();
        foreach (var gpu in textures.Values)
            Raylib.UnloadTexture(gpu.Texture);
        textures.Clear();
        if (lowRes.Id != 0)
            Raylib.UnloadRenderTexture(lowRes);
        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowDepth);
        }
        ui.Dispose();
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(depthShader);
    }
}
