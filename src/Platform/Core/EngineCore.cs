using BayRush.Platform.Input;

namespace BayRush.Platform.Core;

/// <summary>
/// What scene objects and components need from their engine: the object and component lists and their
/// lifecycle, finding, the clocks, timed sequences, logging, random numbers and the services that
/// components reach by name. The engine (<c>BayRush.Platform.Hosting.Engine</c>) builds the subsystems
/// on top of it and runs the frame.
/// </summary>
/// <remarks>
/// Subsystems reach each other through <see cref="Service{T}"/>, behind extension properties in their own
/// namespace (<c>Engine.Graphics</c>, <c>Engine.Audio</c>…), so none of them depends on the engine.
/// Main thread only; other threads hand work over through <see cref="MainThread"/>.
/// </remarks>
public abstract partial class EngineCore
{
    private readonly List<SceneObject> allObjects = new();
    private readonly List<Component> allComponents = new();
    private protected readonly List<Component> updateList = new();
    private protected readonly List<Component> fixedList = new();
    private protected readonly List<Component> lateList = new();
    // These pairs swap each time they are worked through, so both start with room: the first few set-ups
    // or destroys during play (a coin taken, an effect first shown) then allocate nothing.
    private List<Component> pendingStarts = new(32);
    private List<Component> startScratch = new(32);
    private List<SceneObject> pendingDestroyObjects = new(16);
    private List<SceneObject> destroyObjectsScratch = new(16);
    private List<Component> pendingDestroyComponents = new(16);
    private List<Component> destroyComponentsScratch = new(16);
    private readonly List<Component> creationScratch = new();
    private readonly Dictionary<Type, object> services = new();
    private protected bool firstFrameAfterLoad = true;
    private protected bool fixedClockRestart;
    private bool needsCompaction;
    private int nextCreationIndex;

    private protected EngineCore(Log log, int seed, bool rethrowComponentExceptions)
    {
        Log = log;
        Random = new GameRandom(seed);
        RethrowComponentExceptions = rethrowComponentExceptions;
        Sequences = new SequenceScheduler(this);
    }

    public GameTime Time { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    public MainThreadQueue MainThread { get; } = new();
    public SequenceScheduler Sequences { get; }

    /// <summary>Choices kept for this run across scene loads and never stored.</summary>
    public SessionValues Session { get; } = new();

    public bool RethrowComponentExceptions { get; }

    /// <summary>Set by <see cref="Quit"/>; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Goes up whenever an object or component comes, goes, is shown or hidden, enabled or disabled, or
    /// moves to another parent: what a cached walk of the hierarchy (the UI layout) must start again on.
    /// </summary>
    internal int HierarchyStamp { get; private set; }

    private void HierarchyChanged() => HierarchyStamp++;

    public int ObjectCount => allObjects.Count;
    public int ComponentCount => allComponents.Count;

    // What every component reaches by name (its base class forwards to these). Scenes and physics are
    // seen through what components ask of them; the engine itself hands out the whole subsystems.
    public ISceneLoader Scenes => SceneLoader;
    public abstract IPreferenceStore Prefs { get; }
    public abstract InputState Input { get; }
    public IPhysicsQueries Physics => PhysicsQueries;

    private protected abstract ISceneLoader SceneLoader { get; }
    private protected abstract IPhysicsQueries PhysicsQueries { get; }

    /// <summary>Roots of the objects kept across scene loads.</summary>
    internal List<SceneObject> PersistentRoots { get; } = new();

    /// <summary>Draws the frame; set by a windowed host.</summary>
    public IRenderStage? RenderStage { get; set; }

    /// <summary>Ends the application after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The engine's one instance of a subsystem; throws when this engine has none.</summary>
    public T Service<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"This engine has no {typeof(T).Name}.");

    private protected void Provide<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Works out again whether an ad holds the game (a card was shown or closed).</summary>
    internal abstract void RefreshHold();

    /// <summary>An object was re-parented: the physics world re-checks collider owners.</summary>
    private protected abstract void OnHierarchyChanged();
}
