using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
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
public sealed unsafe partial class SceneRenderer : IRenderStage, IDisposable
{
    /// <summary>Share of the window's width and height the 3D view is drawn at on quality 0.</summary>
    public const float LowQualityResolution = 0.75f;

    /// <summary>Far clip limit on quality 0, in world units.</summary>
    public const float LowQualityDrawDistance = 150f;

    /// <summary>Far clip on quality 1 and 2: the fog has reached the horizon colour by then.</summary>
    public const float DrawDistance = 320f;

    /// <summary>Share of the draw distance where the fog begins.</summary>
    public const float FogStart = 0.6f;

    /// <summary>Side of the shadow map in texels.</summary>
    public const int ShadowMapSize = 2048;

    /// <summary>Daylight sky, straight up and at the horizon; the fog takes the horizon colour.</summary>
    public static readonly Color SkyZenith = new(0x6F, 0xA8, 0xF5);
    public static readonly Color SkyHorizon = new(0xCF, 0xE6, 0xFF);

    private const float BlobReach = 80f;
    private const float BlobAlpha = 170f;
    private const int SkyBands = 8;

    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private readonly Engine engine;
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> transparent = new();
    private readonly List<Billboard> billboards = new();
    private readonly List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, byte Alpha)> blobQuads = new();
    private readonly UiRenderer ui;
    private readonly Overlay overlay;
    private readonly QualityNotice notice;
    private readonly SaveNoticeView? saveNotice;
    private readonly Shader shader;
    private readonly Shader depthShader;
    private RlMaterial material;
    private RlMaterial depthMaterial;
    private readonly Texture2D white;
    private readonly int locSunDir, locSunColor, locAmbient, locFillDir, locFillColor, locViewPos, locFogColor, locFogDensity, locFogRange;
    private readonly int locLightVp, locShadowOn, locShadowTexel, locShadowOffset, locUseVertexColor;
    private readonly int locEmission, locGloss;
    private float useVertexColor = -1f;
    private float emission = -1f, gloss = -1f;
    private uint shadowFbo, shadowDepth;
    private RenderTexture2D shadowTarget;
    private RenderTexture2D lowRes;
    private Texture2D blobTexture;
    private Vector3 eye;
    private Vector3 fogColor;
    // The light the puffs are tinted by, kept from the last SetLight.
    private Vector3 puffSunDir = -Vector3.UnitY, puffSun = Vector3.One, puffAmbient = Vector3.Zero;
    private float fogDensity;
    private Vector2 fogRange;
    private int drawCalls;

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public int VertexCount;
        public ushort[]? Indices;
        public bool HasColors;
        /// <summary>A sphere round the mesh in its own space, for culling.</summary>
        public Vector3 Centre;
        public float Radius;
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
        locFillDir = Raylib.GetShaderLocation(shader, "fillDir");
        locFillColor = Raylib.GetShaderLocation(shader, "fillColor");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locLightVp = Raylib.GetShaderLocation(shader, "lightVp");
        locShadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
        locShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
        locShadowOffset = Raylib.GetShaderLocation(shader, "shadowOffset");
        locUseVertexColor = Raylib.GetShaderLocation(shader, "useVertexColor");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locGloss = Raylib.GetShaderLocation(shader, "gloss");
        int slot = LitShader.ShadowSlot;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowMap"), &slot, ShaderUniformDataType.Int);
        float texel = 1f / ShadowMapSize;
        Raylib.SetShaderValue(shader, locShadowTexel, &texel, ShaderUniformDataType.Float);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        ui = new UiRenderer(engine, fontPath, TextureOf);
        overlay = new Overlay(engine, ui);
        notice = new QualityNotice(engine, ui);
        if (engine.Prefs is Storage.SqlitePreferenceStore store)
            saveNotice = new SaveNoticeView(engine, ui, store);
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
        DrawSky(camera, sun, width, height);
        if (camera != null)
            Draw3D(camera, quality, shadows, lightVp);
        if (reduced)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, lowRes.Texture.Width, -lowRes.Texture.Height);
            Raylib.DrawTexturePro(lowRes.Texture, src, new Rectangle(0, 0, g.ScreenWidth, g.ScreenHeight), Vector2.Zero, 0f, ToRl(Color.White));
        }
        ui.Draw(ref drawCalls);
        notice.Draw();
        saveNotice?.Draw();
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

    /// <summary>
    /// True for a daylight scene: a sun with fog and a light clear colour. It gets the shared sky
    /// gradient, and its fog the horizon colour; dark scenes (the showroom) keep their own colours.
    /// </summary>
    internal static bool IsDaylight(Camera? camera, Light? sun) =>
        camera != null && sun != null && sun.fogDensity > 0f
        && ((camera.backgroundColor.R * 0.3f) + (camera.backgroundColor.G * 0.59f) + (camera.backgroundColor.B * 0.11f)) > 128f;

    internal static void DrawSky(Camera? camera, Light? sun, int width, int height)
    {
        if (!IsDaylight(camera, sun))
        {
            var clear = camera?.backgroundColor ?? new Color(40, 44, 52);
            Raylib.ClearBackground(ToRl(clear));
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(Color.Lerp(clear, new Color(40, 70, 140), 0.45f)), ToRl(clear));
            return;
        }
        Raylib.ClearBackground(ToRl(SkyHorizon));
        // Where the horizon crosses the screen, from the camera's pitch; bands above it run from the
        // horizon colour up to the zenith colour by the angle above the horizon.
        var forward = camera!.Transform.Forward;
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        float half = height * 0.5f;
        float horizon = half + (MathF.Tan(pitch) / tanHalf * half);
        if (horizon <= 0f)
            return;
        float top = 0f;
        for (int i = 0; i < SkyBands; i++)
        {
            float y0 = top + ((horizon - top) * i / SkyBands), y1 = top + ((horizon - top) * (i + 1) / SkyBands);
            Raylib.DrawRectangleGradientV(0, (int)y0, width, (int)MathF.Ceiling(y1 - y0) + 1, ToRl(SkyAt(y0, half, tanHalf, pitch)), ToRl(SkyAt(y1, half, tanHalf, pitch)));
        }
    }

    private static Color SkyAt(float y, float half, float tanHalf, float pitch)
    {
        float angle = MathF.Atan((half - y) / half * tanHalf) + pitch;
        float t = Math.Clamp(angle / (MathF.PI * 0.3f), 0f, 1f);
        // Quick to leave the pale horizon, slow to deepen towards the top.
        return Color.Lerp(SkyHorizon, SkyZenith, 1f - ((1f - t) * (1f - t)));
    }

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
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
        if (blobTexture.Id != 0)
            Raylib.UnloadTexture(blobTexture);
        ui.Dispose();
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(depthShader);
    }
}
