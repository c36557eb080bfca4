using BayRush.Platform.Ads;
using BayRush.Platform.Audio;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Net;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;
using BayRush.Platform.Scenes;
using BayRush.Platform.Ui;
using BayRush.Platform.Storage;

namespace BayRush.Platform.Core;

/// <summary>
/// One running game: the scene graph, the component calls, the clocks, timed sequences and the services
/// components reach through their base class. Many engines may run side by side in one process.
/// </summary>
/// <remarks>Main thread only; other threads hand work over through <see cref="MainThread"/>.</remarks>
public sealed partial class Engine : IDisposable
{
    private readonly List<SceneObject> allObjects = new();
    private readonly List<Component> allComponents = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> fixedList = new();
    private readonly List<Component> lateList = new();
    private List<Component> pendingStarts = new();
    private List<Component> startScratch = new();
    private List<SceneObject> pendingDestroyObjects = new();
    private List<SceneObject> destroyObjectsScratch = new();
    private List<Component> pendingDestroyComponents = new();
    private List<Component> destroyComponentsScratch = new();
    private readonly List<Component> creationScratch = new();
    private readonly InputFrame inputFrame = new();
    private readonly double[] stageTimes = new double[(int)FrameStage.Count];
    private readonly long[] stageBytes = new long[(int)FrameStage.Count];
    private long allocatedSince;
    private readonly int maxFixedSteps;
    private readonly float nominalFrameDelta;
    private double fixedAccumulator;
    private bool firstFrameAfterLoad = true;
    // This frame's clock before scaling: the hold may change once posted work and ad events have run.
    private double frameRealDelta;
    private double frameStartTime;
    private float frameScale;
    private bool frameScaledHeld;
    private bool needsCompaction;
    private int nextCreationIndex;
    private readonly bool ownsPrefs;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log(LogLevel.Information);
        ownsPrefs = options.Prefs == null;
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Random = new GameRandom(options.Seed);
        Input = new InputState();
        InputSource = options.InputSource;
        RethrowComponentExceptions = options.RethrowComponentExceptions;
        maxFixedSteps = Math.Max(1, options.MaxFixedStepsPerFrame);
        nominalFrameDelta = options.NominalFrameDelta;
        Sequences = new SequenceScheduler(this);
        Types = new ComponentRegistry(options.ComponentAssemblies);
        Scenes = new SceneManager(this, options.AssetsRoot);
        SceneValueTypes.Register(Scenes);
        Graphics = new Graphics(Log);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        TouchInput = new TouchInput(this);
        Settings = options.Settings ?? new GameSettings();
        Web = new WebClient(MainThread, Settings.Http);
        Urls = new UrlOpener(Log, options.UrlLauncher);
        AdStandIn = new AdStandIn(this, Settings.AdStandIn);
    }

    /// <summary>The settings file's values.</summary>
    public GameSettings Settings { get; }

    /// <summary>HTTP downloads of documents and pictures; results arrive on the main thread.</summary>
    public WebClient Web { get; }

    /// <summary>Opens http(s) links in the system browser.</summary>
    public UrlOpener Urls { get; }

    /// <summary>Serves both ad networks (see <see cref="AdMob"/> and <see cref="AudienceNetwork"/>).</summary>
    public AdStandIn AdStandIn { get; }

    public IAdMobNetwork AdMob => AdStandIn;

    public IAudienceNetwork AudienceNetwork => AdStandIn;

    public GameTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public IPreferenceStore Prefs { get; }
    public InputState Input { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public MainThreadQueue MainThread { get; } = new();
    public SequenceScheduler Sequences { get; }
    public ComponentRegistry Types { get; }
    public IInputSource? InputSource { get; set; }

    /// <summary>Choices kept for this run across scene loads and never stored.</summary>
    public SessionValues Session { get; } = new();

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
    public PhysicsWorld Physics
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

    /// <summary>Stepped in every fixed step after the fixed-step calls (the physics world).</summary>
    public IFixedStepStage? FixedStepStage { get; set; }

    public IRenderStage? RenderStage { get; set; }

    public bool RethrowComponentExceptions { get; }

    /// <summary>Set by <see cref="Quit"/>; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Seconds each stage of the last frame took (diagnostics only; never steers the game).</summary>
    public ReadOnlySpan<double> StageTimes => stageTimes;

    /// <summary>Bytes each stage of the last frame allocated on the main thread (diagnostics, for the benchmarks).</summary>
    public ReadOnlySpan<long> StageAllocations => stageBytes;

    public int ObjectCount => allObjects.Count;
    public int ComponentCount => allComponents.Count;

    /// <summary>Ends the application after the current frame.</summary>
    public void Quit() => QuitRequested = true;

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
