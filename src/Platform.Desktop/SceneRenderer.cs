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

namespace BayRush.Platform.Desktop;

/// <summary>
/// Draws an engine's frame: sky, lit meshes with fog, debug lines, the UI and the F3 overlay. Holds no
/// game state; meshes and textures are uploaded once and kept by reference.
/// </summary>
/// <remarks>
/// Our world is left-handed (x right, z forward); raylib's is right-handed. Drawing mirrors x, so what
/// lies to the right in the game shows on the right of the screen; culling is off for the flipped winding.
/// </remarks>
public sealed unsafe class SceneRenderer : IRenderStage, IDisposable
{
    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private readonly Engine engine;
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> transparent = new();
    private readonly UiRenderer ui;
    private readonly Overlay overlay;
    private readonly Shader shader;
    private RlMaterial material;
    private readonly Texture2D white;
    private readonly int locSunDir, locSunColor, locAmbient, locViewPos, locFogColor, locFogDensity;
    private int drawCalls;

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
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
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("The lit shader did not compile.");
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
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
        Raylib.BeginDrawing();
        var camera = g.MainCamera;
        var sky = camera?.backgroundColor ?? new Color(40, 44, 52);
        Raylib.ClearBackground(ToRl(sky));
        Raylib.DrawRectangleGradientV(0, 0, g.ScreenWidth, g.ScreenHeight, ToRl(Color.Lerp(sky, new Color(40, 70, 140), 0.45f)), ToRl(sky));
        if (camera != null)
            Draw3D(camera);
        g.ClearDebugLines();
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

    private void Draw3D(Camera camera)
    {
        var g = engine.Graphics;
        var t = camera.Transform;
        var position = Mirror(t.Position);
        var view = new Camera3D(position, position + Mirror(t.Forward), Mirror(t.Up), camera.fieldOfView, CameraProjection.Perspective);
        float far = g.QualityLevel == 0 ? MathF.Min(camera.farClip, 300f) : camera.farClip;
        Rlgl.SetClipPlanes(camera.nearClip, far);
        SetLight(g.Sun, position, g.QualityLevel);
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        transparent.Clear();
        var renderers = g.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible)
                continue;
            if (r.Material.Transparent || r.Material.Color.A < 255)
                transparent.Add(r);
            else
                DrawRenderer(r);
        }
        for (int i = 0; i < transparent.Count; i++)
            DrawRenderer(transparent[i]);
        var lines = g.DebugLines;
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawLine3D(Mirror(lines[i].From), Mirror(lines[i].To), ToRl(lines[i].Color));
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void SetLight(Light? sun, Vector3 viewPos, int quality)
    {
        Vector3 dir = sun == null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)) : sun.Direction;
        Vector3 dirMirrored = Mirror(dir);
        Vector3 sunColor = sun == null ? new Vector3(0.8f) : ToVector(sun.color) * sun.intensity;
        Vector3 ambient = sun == null ? new Vector3(0.25f) : ToVector(sun.ambientColor);
        Vector3 fogColor = sun == null ? Vector3.Zero : ToVector(sun.fogColor);
        float fog = sun == null || quality == 0 ? 0f : sun.fogDensity;
        Raylib.SetShaderValue(shader, locSunDir, &dirMirrored, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, &viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, &fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogDensity, &fog, ShaderUniformDataType.Float);
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var gpu = MeshOf(r.Mesh);
        var m = r.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture == null ? white : TextureOf(m.MainTexture);
        var t = r.Transform;
        var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position) * mirror;
        Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(world));
        drawCalls++;
    }

    private RlMesh MeshOf(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.Mesh.TriangleCount = mesh.DrawnIndexCount / 3;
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
        return gpu.Mesh;
    }

    private static RlMesh Upload(Mesh mesh)
    {
        int n = mesh.Positions.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = mesh.DrawnIndexCount / 3 };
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
        for (int i = 0; i < mesh.Indices.Length; i++)
            m.Indices[i] = mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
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
        ui.Dispose();
        Raylib.UnloadShader(shader);
    }
}
