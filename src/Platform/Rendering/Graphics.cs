using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// What an engine shows, for the backend to draw: renderers, cameras, the light, debug lines,
/// the screen size and the quality level. Headless runs keep a 1280×720 screen and draw nothing.
/// </summary>
public sealed class Graphics
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;
    public const int HighestQuality = 2;

    private readonly Log log;
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Billboard> billboards = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<BlobShadow> blobShadows = new();
    private readonly List<DebugLine> debugLines = new();

    internal Graphics(Log log)
    {
        this.log = log;
        StepDown = new QualityStepDown(this, log);
    }

    /// <summary>The first-run quality rule of a window: starts high, lowers itself once when a level runs slow.</summary>
    public QualityStepDown StepDown { get; }

    public int ScreenWidth { get; private set; } = ReferenceWidth;
    public int ScreenHeight { get; private set; } = ReferenceHeight;
    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    /// <summary>Pixels per reference unit: the canvas keeps 1280×720 in view, wider or taller windows show more.</summary>
    public float UiScale => MathF.Min(ScreenWidth / (float)ReferenceWidth, ScreenHeight / (float)ReferenceHeight);

    /// <summary>The canvas size in reference units (1280×720 for a 16:9 window).</summary>
    public Vector2 CanvasSize => new(ScreenWidth / UiScale, ScreenHeight / UiScale);

    /// <summary>
    /// What the desktop backend draws: 0 is fast (3D at three quarters of the resolution, no fog, no
    /// shadows, a short draw distance), 1 adds full resolution, fog and blob shadows under objects, 2
    /// replaces the blobs with real shadows from the sun. The platform starts at the top level.
    /// </summary>
    public int QualityLevel { get; private set; } = HighestQuality;

    /// <summary>Draw calls of the last frame the backend drew (diagnostics).</summary>
    public int DrawCalls { get; set; }

    /// <summary>Shows debug lines (the development view).</summary>
    public bool ShowDebug { get; set; }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Billboard> Billboards => billboards;
    public IReadOnlyList<BlobShadow> BlobShadows => blobShadows;
    public IReadOnlyList<DebugLine> DebugLines => debugLines;

    /// <summary>The camera tagged "MainCamera", else the first enabled one; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].CompareTag(Camera.MainCameraTag))
                    return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    public Light? Sun => lights.Count > 0 ? lights[0] : null;

    /// <summary>A second light, if any: it adds light from its side but casts no shadow and brings no fog.</summary>
    public Light? Fill => lights.Count > 1 ? lights[1] : null;

    /// <summary>Set by the host when the window changes size.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Switches the quality level at once; a level outside 0–2 is clamped with a warning.</summary>
    public void SetQualityLevel(int level)
    {
        int clamped = Math.Clamp(level, 0, HighestQuality);
        if (clamped != level)
            log.Warning($"Quality level {level} does not exist; using {clamped}.");
        QualityLevel = clamped;
    }

    /// <summary>Draws a line in the development view for the next drawn frame.</summary>
    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (ShowDebug)
            debugLines.Add(new DebugLine(from, to, color));
    }

    /// <summary>Called by the engine as each frame begins.</summary>
    public void ClearDebugLines() => debugLines.Clear();

    internal void Add(MeshRenderer r) => renderers.Add(r);
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(Billboard b) => billboards.Add(b);
    internal void Remove(Billboard b) => billboards.Remove(b);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(BlobShadow b) => blobShadows.Add(b);
    internal void Remove(BlobShadow b) => blobShadows.Remove(b);
}
