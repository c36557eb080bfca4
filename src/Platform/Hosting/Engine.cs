using BayRush.Platform.Ads;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Net;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;
using BayRush.Platform.Scenes;
using BayRush.Platform.Storage;
using BayRush.Platform.Ui;

namespace BayRush.Platform.Hosting;

/// <summary>
/// One running game: builds every subsystem on the scene graph of <see cref="EngineCore"/>, wires them
/// together and runs the frame. Many engines may run side by side in one process.
/// </summary>
/// <remarks>
/// The composition root: it sits above every subsystem, and none of them refers to it. Main thread
/// only; other threads hand work over through <see cref="EngineCore.MainThread"/>.
/// </remarks>
public sealed partial class Engine : EngineCore, IDisposable
{
    private readonly InputFrame inputFrame = new();
    private readonly double[] stageTimes = new double[(int)FrameStage.Count];
    private readonly long[] stageBytes = new long[(int)FrameStage.Count];
    private long allocatedSince;
    private readonly int maxFixedSteps;
    private readonly float nominalFrameDelta;
    private double fixedAccumulator;
    // This frame's clock before scaling: the hold may change once posted work and ad events have run.
    private double frameRealDelta;
    private double frameStartTime;
    private float frameScale;
    private readonly bool ownsPrefs;
    private readonly SceneManager scenes;
    private readonly IPreferenceStore prefs;
    private readonly InputState input;

    public Engine(EngineOptions? options = null)
        : base(options?.Log ?? new Log(LogLevel.Information), options?.Seed ?? 0, options?.RethrowComponentExceptions ?? false)
    {
        options ??= new EngineOptions();
        ownsPrefs = options.Prefs == null;
        prefs = options.Prefs ?? new MemoryPreferenceStore();
        input = new InputState();
        InputSource = options.InputSource;
        maxFixedSteps = Math.Max(1, options.MaxFixedStepsPerFrame);
        nominalFrameDelta = options.NominalFrameDelta;
        Types = new ComponentRegistry(options.ComponentAssemblies);
        Provide(Types);
        scenes = new SceneManager(this, options.AssetsRoot);
        SceneValueTypes.Register(scenes);
        Graphics = new Graphics(Log);
        Provide(Graphics);
        Settings = options.Settings ?? new GameSettings();
        Provide(Settings);
        Audio = new AudioSystem(this);
        Provide(Audio);
        Ui = new UiSystem(this);
        Provide(Ui);
        TouchInput = new TouchInput(this, () => Settings.ShowTouchControls);
        Provide(TouchInput);
        Web = new WebFetcher(MainThread, Settings.Http);
        Provide(Web);
        Urls = new UrlOpener(Log, options.UrlLauncher);
        Provide(Urls);
        AdStandIn = new AdStandIn(this, Settings.AdStandIn);
        Provide(AdStandIn);
    }

    /// <summary>The settings file's values.</summary>
    public GameSettings Settings { get; }

    /// <summary>HTTP downloads of documents and pictures; results arrive on the main thread.</summary>
    public WebFetcher Web { get; }

    /// <summary>Opens http(s) links in the system browser.</summary>
    public UrlOpener Urls { get; }

    /// <summary>Serves both ad networks (see <see cref="AdMob"/> and <see cref="AudienceNetwork"/>).</summary>
    public AdStandIn AdStandIn { get; }

    public IAdMobNetwork AdMob => AdStandIn;

    public IAudienceNetwork AudienceNetwork => AdStandIn;

    /// <summary>The build order, the active scene and scene switches; components see only <see cref="ISceneLoader"/>.</summary>
    public new SceneManager Scenes => scenes;
    private protected override ISceneLoader SceneLoader => scenes;
    public override IPreferenceStore Prefs => prefs;
    public override InputState Input => input;
    public ComponentRegistry Types { get; }
    public IInputSource? InputSource { get; set; }

    /// <summary>What the scene shows (renderers, cameras, light, canvases), screen size and quality level.</summary>
    public Graphics Graphics { get; }

    /// <summary>The audio device (silent unless the host sets one) and the global pause.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The canvases and the UI stage that hands them the pointer and keys.</summary>
    public UiSystem Ui { get; }

    /// <summary>The second input reader: the axes also follow the scene's on-screen driving controls.</summary>
    public TouchInput TouchInput { get; }

    private PhysicsWorld? physics;

    /// <summary>The physics world, made on first use and stepped as the <see cref="FixedStepStage"/> unless one was set.</summary>
    public new PhysicsWorld Physics
    {
        get
        {
            if (physics == null)
            {
                physics = new PhysicsWorld(this);
                FixedStepStage ??= physics;
            }
            return physics;
        }
    }

    private protected override IPhysicsQueries PhysicsQueries => Physics;

    /// <summary>Stepped in every fixed step after the fixed-step calls (the physics world).</summary>
    public IFixedStepStage? FixedStepStage { get; set; }

    /// <summary>
    /// Whether frames record <see cref="StageTimes"/> and <see cref="StageAllocations"/>. Off until
    /// switched on or until either is first read, so a frame nobody profiles pays for no clock reads.
    /// </summary>
    public bool StageTiming { get; set; }

    /// <summary>Seconds each stage of the last frame took (diagnostics only; never steers the game).</summary>
    /// <remarks>Reading it switches <see cref="StageTiming"/> on; the figures start with the next frame.</remarks>
    public ReadOnlySpan<double> StageTimes
    {
        get
        {
            StageTiming = true;
            return stageTimes;
        }
    }

    /// <summary>Bytes each stage of the last frame allocated on the main thread (diagnostics, for the benchmarks).</summary>
    /// <remarks>Reading it switches <see cref="StageTiming"/> on, as <see cref="StageTimes"/> does.</remarks>
    public ReadOnlySpan<long> StageAllocations
    {
        get
        {
            StageTiming = true;
            return stageBytes;
        }
    }

    private protected override void OnHierarchyChanged() => physics?.OnHierarchyChanged();

    public void Dispose()
    {
        if (Scenes.ActiveSceneRoots.Count > 0 || Scenes.PersistentRoots.Count > 0)
        {
            UnloadActiveScene();
            while (Scenes.PersistentRoots.Count > 0)
                DestroyNow(Scenes.PersistentRoots[0]);
            Compact();
        }
        physics?.Dispose();
        Web.Dispose();
        if (ownsPrefs)
            (Prefs as IDisposable)?.Dispose();
    }
}
