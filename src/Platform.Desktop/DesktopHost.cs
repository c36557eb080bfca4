using System.Diagnostics;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using Raylib_cs;

namespace BayRush.Platform.Desktop;

/// <summary>
/// Runs an engine in a window: "BayRush", 1280×720, resizable, vsync; F11 or Alt+Enter toggles
/// fullscreen, F3 the overlay, F4 the debug lines; closing the window ends the run. Input comes from the devices unless a
/// recording plays; sound from the sound card when there is one.
/// </summary>
/// <remarks>Check <see cref="DisplayProbe.IsDisplayAvailable"/> before making one: raylib crashes without a display.</remarks>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly RecordingPlayer? player;
    private readonly InputRecorder? recorder;
    private readonly SceneRenderer renderer;
    private readonly long frameStart;
    private long lastFrame;
    private bool disposed;

    public DesktopHost(Engine engine, InputRecording? input = null, bool record = false, DesktopWindowOptions? window = null)
    {
        Engine = engine;
        window ??= new DesktopWindowOptions();
        RaylibLog.Route(engine.Log);
        var flags = ConfigFlags.ResizableWindow | (window.VSync ? ConfigFlags.VSyncHint : 0) | (window.Hidden ? ConfigFlags.HiddenWindow : 0);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(window.Width, window.Height, "BayRush");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(window.TargetFps);
        engine.Graphics.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Graphics.StepDown.EnableForWindow();

        // The window keeps drawing while a download runs; results arrive whenever they are in.
        engine.Web.WaitForDownloadsEachFrame = false;
        renderer = new SceneRenderer(engine, Path.Combine(engine.Scenes.AssetsRoot, "fonts", "DejaVuSans.ttf"));
        engine.RenderStage = renderer;
        if (input != null)
        {
            player = new RecordingPlayer(input, engine.Input);
            engine.InputSource = player;
        }
        else
        {
            engine.InputSource = new DesktopInput(engine);
        }
        if (record)
            recorder = new InputRecorder();

        var audio = RaylibAudioDevice.TryOpen(out var problem);
        if (audio != null)
            engine.Audio.Device = audio;
        else
            engine.Log.Warning($"No audio: {problem}; the game runs silently.");
        frameStart = Stopwatch.GetTimestamp();
        lastFrame = frameStart;
    }

    public Engine Engine { get; }

    public long FramesRun { get; private set; }

    public double SecondsRun { get; private set; }

    public InputRecording? Recording => recorder?.Recording;

    public SceneRenderer Renderer => renderer;

    /// <summary>Runs one frame; false once the game quit or the window was closed.</summary>
    public bool Step()
    {
        if (Raylib.WindowShouldClose())
            return false;
        HandleWindowKeys();
        if (Raylib.IsWindowResized())
            Engine.Graphics.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        long now = Stopwatch.GetTimestamp();
        double real = (now - lastFrame) / (double)Stopwatch.Frequency;
        lastFrame = now;
        // A replay runs on the virtual clock, as headless runs do, so it ends the way the headless run
        // ends whatever the window's frame timing; only live play follows the wall clock.
        // The game may start a replay of its own (a level's best run): the source that plays is asked.
        double? recorded = Engine.InputSource?.DeltaOf(Engine.Time.FrameCount + 1);
        double dt = recorded ?? (player != null || FramesRun == 0 ? 1.0 / 60 : real);
        renderer.LastFrameSeconds = real;
        Engine.RunFrame(dt);
        // Only live play is timed for the step-down: a replay runs on its recorded clock, not the player's.
        if (player == null && recorded == null && FramesRun > 0)
            Engine.Graphics.StepDown.AddFrame(real);
        Engine.Audio.Device.Update();
        recorder?.Capture(Engine.Input, dt);
        FramesRun++;
        SecondsRun += dt;
        return !Engine.QuitRequested && !Raylib.WindowShouldClose();
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib.ToggleBorderlessWindowed();
            Engine.Graphics.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        // Read through the game's input (the last frame's), so a replay can switch the views too.
        if (Engine.Input.GetKeyDown(Key.F3))
            renderer.ShowOverlay = !renderer.ShowOverlay;
        // The debug lines alone, without the overlay: traffic loops and sensor hits.
        if (Engine.Input.GetKeyDown(Key.F4))
            Engine.Graphics.ShowDebug = !Engine.Graphics.ShowDebug;
    }

    /// <summary>Runs until the game quits, the window closes, or the limits are reached.</summary>
    public void Run(long? frames = null, double? seconds = null)
    {
        double end = seconds is { } s ? s - 1e-9 : double.MaxValue;
        while ((frames == null || FramesRun < frames) && SecondsRun < end)
        {
            if (!Step())
                return;
        }
    }

    /// <summary>Draws the current state once more and saves it as PNG (the last frame, as shown).</summary>
    public bool SaveScreenshot(string path) => renderer.RenderAndCapture(path);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Engine.RenderStage = null;
        Engine.Dispose();
        if (Engine.Audio.Device is RaylibAudioDevice)
            Engine.Audio.Device.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        RaylibLog.Detach(Engine.Log);
    }
}
