using System.Diagnostics;
using System.Numerics;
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
public sealed class Engine : IDisposable
{
    private readonly List<SceneObject> allObjects = new();
    private readonly List<Component> allComponents = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> fixedList = new();
    private readonly List<Component> lateList = new();
    // These pairs swap each time they are worked through, so both start with room: the first few set-ups
    // or destroys during play (a coin taken, an effect first shown) then allocate nothing.
    private List<Component> pendingStarts = new(32);
    private List<Component> startScratch = new(32);
    private List<SceneObject> pendingDestroyObjects = new(16);
    private List<SceneObject> destroyObjectsScratch = new(16);
    private List<Component> pendingDestroyComponents = new(16);
    private List<Component> destroyComponentsScratch = new(16);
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
        TouchInput = new TouchInput(this);
        Settings = options.Settings ?? new GameSettings();
        Web = new WebFetcher(MainThread, Settings.Http);
        Urls = new UrlOpener(Log, options.UrlLauncher);
        AdStandIn = new AdStandIn(this, Settings.AdStandIn);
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

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds (capped, see <see cref="GameTime.MaxFrameDelta"/>).</summary>
    public void RunFrame(double unscaledDelta)
    {
        long t = Stopwatch.GetTimestamp();
        allocatedSince = GC.GetAllocatedBytesForCurrentThread();
        AdvanceClocks(unscaledDelta);
        // Lines are drawn for one frame; they stay until the next so a screenshot after the run shows them.
        Graphics.ClearDebugLines();

        Web.BeforeFrame();
        MainThread.Drain(this);
        AdStandIn.Tick();
        RescaleIfHoldChanged();
        Mark(FrameStage.PostedWork, ref t);
        PollInput();
        Mark(FrameStage.PollInput, ref t);
        FlushPendingStarts();
        Mark(FrameStage.SetUps, ref t);
        RunFixedSteps();
        Mark(FrameStage.FixedSteps, ref t);
        FlushPendingStarts();
        RunCalls(updateList, CallKind.Update);
        Mark(FrameStage.Update, ref t);
        Sequences.RunFrameWaiters();
        Mark(FrameStage.FrameWaits, ref t);
        RunCalls(lateList, CallKind.LateUpdate);
        Mark(FrameStage.LateUpdate, ref t);
        Render();
        Mark(FrameStage.Render, ref t);
        Sequences.RunEndOfFrameWaiters();
        Mark(FrameStage.EndOfFrame, ref t);
        ProcessDestroys();
        Mark(FrameStage.Destroy, ref t);
        Scenes.SwitchPendingScene();
        Mark(FrameStage.SceneSwitch, ref t);
    }

    private void Mark(FrameStage stage, ref long since)
    {
        long now = Stopwatch.GetTimestamp();
        stageTimes[(int)stage] = (now - since) / (double)Stopwatch.Frequency;
        since = now;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        stageBytes[(int)stage] = allocated - allocatedSince;
        allocatedSince = allocated;
    }

    private void AdvanceClocks(double unscaledDelta)
    {
        if (!(unscaledDelta >= 0))
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "A frame cannot run backwards.");
        // First, so that a card found gone since the last frame makes this the first frame after the hold.
        RefreshHold();
        // The clocks add up in double so that 100 frames of 0.01 s make one second, not 0.99999.
        double delta = Math.Min(unscaledDelta, GameTime.MaxFrameDelta);
        if (firstFrameAfterLoad)
        {
            delta = Math.Min(delta, nominalFrameDelta);
            firstFrameAfterLoad = false;
        }
        Time.FrameCount++;
        Time.unscaledFrameDelta = (float)delta;
        Time.unscaledTime += delta;
        frameRealDelta = delta;
        frameStartTime = Time.frameTime;
        frameScale = Time.TimeScaleBehindHold;
        ScaleFrame(delta);
    }

    private void ScaleFrame(double delta)
    {
        frameScaledHeld = Time.held;
        Time.frameDeltaPrecise = Time.held ? 0 : delta * frameScale;
        Time.frameDelta = (float)Time.frameDeltaPrecise;
        Time.frameTime = frameStartTime + Time.frameDeltaPrecise;
    }

    /// <summary>
    /// A card shown by posted work or an ad event holds this frame already; one closed at the start of
    /// the frame (a headless run's auto-close) lets it run, as one normal step at most.
    /// </summary>
    private void RescaleIfHoldChanged()
    {
        RefreshHold();
        if (Time.held == frameScaledHeld)
            return;
        double delta = frameRealDelta;
        if (!Time.held && firstFrameAfterLoad)
        {
            delta = Math.Min(delta, nominalFrameDelta);
            firstFrameAfterLoad = false;
        }
        ScaleFrame(delta);
    }

    /// <summary>
    /// Game time and sound stand still while an interstitial is up, worked out from the cards on screen
    /// rather than counted up and down, so no exception between a show and a close can leave it stuck.
    /// </summary>
    internal void RefreshHold()
    {
        bool held = AdStandIn.RefreshShowing();
        if (held == Time.held)
            return;
        Time.held = held;
        Audio.Held = held;
        // The first frame after the hold counts as one normal step, as after a scene load.
        if (!held)
            firstFrameAfterLoad = true;
    }

    private void Render()
    {
        if (RenderStage == null)
            return;
        try
        {
            RenderStage.Render();
        }
        catch (Exception e) when (AdStandIn.ShowingCount > 0)
        {
            AdStandIn.CloseAfterDrawFailure(e);
        }
    }

    private void PollInput()
    {
        inputFrame.Clear();
        InputSource?.Poll(inputFrame, Time.FrameCount, Time.unscaledTime);
        Input.BeginFrame(inputFrame, Time.unscaledFrameDelta);
    }

    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        fixedAccumulator += Time.frameDeltaPrecise;
        int steps = 0;
        // The slack keeps 3 × (1/150) from adding up to a hair under two steps' worth.
        while (fixedAccumulator + 1e-7 >= step && Time.TimeScale > 0f)
        {
            if (steps == maxFixedSteps)
            {
                fixedAccumulator = 0;
                break;
            }
            fixedAccumulator -= step;
            steps++;
            Time.FixedStepCount++;
            Time.fixedTime += step;
            Time.inFixedStep = true;
            try
            {
                FlushPendingStarts();
                RunCalls(fixedList, CallKind.FixedUpdate);
                Sequences.RunFixedWaiters();
                FixedStepStage?.Step(step);
            }
            finally
            {
                Time.inFixedStep = false;
            }
        }
        // Steps cut short by a time scale of 0 are dropped, not saved up for a burst when time resumes.
        if (fixedAccumulator < 0 || Time.TimeScale == 0f)
            fixedAccumulator = 0;
        Time.FixedStepsThisFrame = steps;
    }

    private enum CallKind : byte { Update, FixedUpdate, LateUpdate }

    private void RunCalls(List<Component> list, CallKind kind)
    {
        // Components attached during the pass are appended; they are not started yet, so they wait.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Receives)
                continue;
            try
            {
                switch (kind)
                {
                    case CallKind.Update: c.Update(); break;
                    case CallKind.FixedUpdate: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) when (!RethrowComponentExceptions)
            {
                ReportComponentException(c, kind.ToString(), e);
            }
        }
    }

    internal void ReportComponentException(Component c, string phase, Exception e) =>
        Log.Error($"{c} failed in {phase}: {e}");

    /// <summary>Runs the before-first-frame call of every component waiting for it.</summary>
    internal void FlushPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            (pendingStarts, startScratch) = (startScratch, pendingStarts);
            for (int i = 0; i < startScratch.Count; i++)
            {
                var c = startScratch[i];
                c.startQueued = false;
                if (c.started || !c.enabledCalled || c.destroyPending || c.removed)
                    continue;
                c.started = true;
                try
                {
                    c.Start();
                }
                catch (Exception e) when (!RethrowComponentExceptions)
                {
                    ReportComponentException(c, "Start", e);
                }
            }
            startScratch.Clear();
        }
    }

    // ---- objects and components entering the engine ----

    /// <summary>Adds a new root object (and its hierarchy) to the active scene and creates it.</summary>
    public void AddRootObject(SceneObject root)
    {
        if (root.Engine != null)
            throw new InvalidOperationException($"'{root.Name}' is already in a scene.");
        if (root.Transform.Parent != null)
            throw new InvalidOperationException($"'{root.Name}' has a parent; add its root instead.");
        Scenes.ActiveSceneRoots.Add(root);
        CreateTree(root);
    }

    /// <summary>Brings a built hierarchy to life: every object registered before any creation call runs.</summary>
    internal void CreateTrees(List<SceneObject> roots)
    {
        creationScratch.Clear();
        foreach (var root in roots)
            Register(root, creationScratch);
        RunCreation(creationScratch);
    }

    private void CreateTree(SceneObject root)
    {
        var created = new List<Component>();
        Register(root, created);
        RunCreation(created);
    }

    private void Register(SceneObject obj, List<Component> created)
    {
        obj.Engine = this;
        obj.creationIndex = nextCreationIndex++;
        obj.SetActiveInHierarchyFlag(obj.ComputeActiveInHierarchy());
        allObjects.Add(obj);
        foreach (var c in obj.components)
        {
            RegisterComponent(c);
            created.Add(c);
        }
        foreach (var child in obj.Transform.ChildList)
        {
            child.SceneObject.persistent = obj.persistent;
            Register(child.SceneObject, created);
        }
    }

    private void RegisterComponent(Component c)
    {
        c.creationIndex = nextCreationIndex++;
        allComponents.Add(c);
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasUpdate) updateList.Add(c);
        if (info.HasFixedUpdate) fixedList.Add(c);
        if (info.HasLateUpdate) lateList.Add(c);
    }

    private void RunCreation(List<Component> created)
    {
        // Created calls for all first, then enabled calls, so an enabled call can rely on any creation.
        for (int i = 0; i < created.Count; i++)
            Awaken(created[i]);
        for (int i = 0; i < created.Count; i++)
            RefreshEnabled(created[i]);
    }

    private void Awaken(Component c)
    {
        if (c.awakened || c.removed)
            return;
        c.awakened = true;
        try
        {
            c.Awake();
        }
        catch (Exception e) when (!RethrowComponentExceptions)
        {
            ReportComponentException(c, "Awake", e);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        // Added to an object already on its way out: it goes with it, without calls.
        if (c.owner!.destroyPending)
            c.destroyPending = true;
        RegisterComponent(c);
        Awaken(c);
        RefreshEnabled(c);
    }

    /// <summary>Runs the enabled or disabled call when a component's effective state changed.</summary>
    internal void RefreshEnabled(Component c)
    {
        var obj = c.owner!;
        bool should = c.awakened && c.EnabledSelf && obj.ActiveInHierarchy && !c.destroyPending && !c.removed;
        if (should == c.enabledCalled)
            return;
        c.enabledCalled = should;
        try
        {
            if (should)
            {
                if (!c.started && !c.startQueued)
                {
                    c.startQueued = true;
                    pendingStarts.Add(c);
                }
                c.OnEnable();
            }
            else
            {
                c.OnDisable();
            }
        }
        catch (Exception e) when (!RethrowComponentExceptions)
        {
            ReportComponentException(c, should ? "OnEnable" : "OnDisable", e);
        }
    }

    internal void RefreshActivity(SceneObject obj)
    {
        bool now = obj.ComputeActiveInHierarchy();
        if (now == obj.ActiveInHierarchy)
            return;
        obj.SetActiveInHierarchyFlag(now);
        for (int i = 0; i < obj.components.Count; i++)
            RefreshEnabled(obj.components[i]);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            RefreshActivity(children[i].SceneObject);
    }

    internal void OnParentChanging(SceneObject obj, SceneObject? newParent)
    {
        if (obj.Transform.Parent == null)
            RootsOf(obj).Remove(obj);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        if (parent == null)
            RootsOf(obj).Add(obj);
        else
            SetPersistent(obj, parent.SceneObject.persistent);
        physics?.OnHierarchyChanged();
        RefreshActivity(obj);
    }

    private List<SceneObject> RootsOf(SceneObject root) => root.persistent ? Scenes.PersistentRoots : Scenes.ActiveSceneRoots;

    private static void SetPersistent(SceneObject obj, bool value)
    {
        obj.persistent = value;
        foreach (var child in obj.Transform.ChildList)
            SetPersistent(child.SceneObject, value);
    }

    /// <summary>Marks a root object to outlive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.persistent || root.Engine != this)
            return;
        Scenes.ActiveSceneRoots.Remove(root);
        SetPersistent(root, true);
        Scenes.PersistentRoots.Add(root);
    }

    // ---- instantiate and destroy ----

    /// <summary>Creates a copy of a template (or of a live object) at a pose; its components are created at once.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = ObjectCloner.Clone(template);
        copy.Transform.SetLocalPositionAndRotation(position, rotation);
        Scenes.ActiveSceneRoots.Add(copy);
        CreateTree(copy);
        return copy;
    }

    /// <summary>Creates a copy keeping the template's local pose, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = ObjectCloner.Clone(template);
        if (parent == null)
        {
            Scenes.ActiveSceneRoots.Add(copy);
        }
        else
        {
            copy.Transform.AttachCopyTo(parent);
            copy.persistent = parent.SceneObject.persistent;
        }
        CreateTree(copy);
        return copy;
    }

    /// <summary>Destroys an object and its hierarchy at the end of the frame; it gets no calls meanwhile.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyPending)
            return;
        if (obj.Engine == null)
            throw new InvalidOperationException($"'{obj.Name}' is a template; templates are not destroyed.");
        MarkDestroyPending(obj);
        pendingDestroyObjects.Add(obj);
    }

    private static void MarkDestroyPending(SceneObject obj)
    {
        obj.destroyPending = true;
        foreach (var c in obj.components)
            c.destroyPending = true;
        foreach (var child in obj.Transform.ChildList)
            MarkDestroyPending(child.SceneObject);
    }

    /// <summary>Removes a component at the end of the frame; it gets no calls meanwhile.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.removed || component.destroyPending || component.owner == null)
            return;
        component.destroyPending = true;
        pendingDestroyComponents.Add(component);
    }

    internal void ProcessDestroys()
    {
        while (pendingDestroyObjects.Count > 0 || pendingDestroyComponents.Count > 0)
        {
            (pendingDestroyObjects, destroyObjectsScratch) = (destroyObjectsScratch, pendingDestroyObjects);
            (pendingDestroyComponents, destroyComponentsScratch) = (destroyComponentsScratch, pendingDestroyComponents);
            foreach (var obj in destroyObjectsScratch)
                DestroyNow(obj);
            foreach (var c in destroyComponentsScratch)
                RemoveNow(c);
            destroyObjectsScratch.Clear();
            destroyComponentsScratch.Clear();
        }
        if (needsCompaction)
            Compact();
    }

    /// <summary>Ends an object's life now: disabled calls, then destroyed calls, then it is gone.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed)
            return;
        MarkDestroyPending(obj);
        DisableTree(obj);
        EndTree(obj);
        var parent = obj.Transform.Parent;
        if (parent == null)
            RootsOf(obj).Remove(obj);
        else
            parent.ChildList.Remove(obj.Transform);
        needsCompaction = true;
    }

    private void DisableTree(SceneObject obj)
    {
        foreach (var c in obj.components)
            DisableForDestroy(c);
        foreach (var child in obj.Transform.ChildList)
            DisableTree(child.SceneObject);
    }

    private void EndTree(SceneObject obj)
    {
        obj.destroyed = true;
        foreach (var c in obj.components)
            EndComponent(c);
        foreach (var child in obj.Transform.ChildList)
            EndTree(child.SceneObject);
    }

    private void DisableForDestroy(Component c)
    {
        if (!c.enabledCalled)
            return;
        c.enabledCalled = false;
        try
        {
            c.OnDisable();
        }
        catch (Exception e) when (!RethrowComponentExceptions)
        {
            ReportComponentException(c, "OnDisable", e);
        }
    }

    private void EndComponent(Component c)
    {
        if (c.removed)
            return;
        c.removed = true;
        Sequences.ReleaseReserved(c);
        if (!c.awakened)
            return;
        try
        {
            c.OnDestroy();
        }
        catch (Exception e) when (!RethrowComponentExceptions)
        {
            ReportComponentException(c, "OnDestroy", e);
        }
    }

    private void RemoveNow(Component c)
    {
        if (c.removed)
            return;
        DisableForDestroy(c);
        EndComponent(c);
        c.owner!.components.Remove(c);
        needsCompaction = true;
    }

    private void Compact()
    {
        needsCompaction = false;
        CompactComponents(allComponents);
        CompactComponents(updateList);
        CompactComponents(fixedList);
        CompactComponents(lateList);
        int write = 0;
        for (int read = 0; read < allObjects.Count; read++)
            if (!allObjects[read].destroyed)
                allObjects[write++] = allObjects[read];
        allObjects.RemoveRange(write, allObjects.Count - write);
    }

    private static void CompactComponents(List<Component> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
            if (!list[read].removed)
                list[write++] = list[read];
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>A slow load must not eat a countdown: the next frame counts as no more than a normal one.</summary>
    internal void OnSceneLoaded() => firstFrameAfterLoad = true;

    /// <summary>Destroys every object of the active scene now (a scene switch), keeping persistent ones.</summary>
    internal void UnloadActiveScene()
    {
        var roots = Scenes.ActiveSceneRoots;
        while (roots.Count > 0)
            DestroyNow(roots[0]);
        // Pending set-ups stay: those of objects kept across the load still run, the flush skips the rest.
        Compact();
    }

    // ---- finding ----

    /// <summary>The first component of a kind on a shown object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in allComponents)
            if (c is T t && !c.removed && c.owner!.ActiveInHierarchy)
                return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var results = new List<T>();
        foreach (var c in allComponents)
            if (c is T t && !c.removed && c.owner!.ActiveInHierarchy)
                results.Add(t);
        return results;
    }

    /// <summary>The first shown object with the tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in allObjects)
            if (!obj.destroyed && obj.ActiveInHierarchy && obj.CompareTag(tag))
                return obj;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        foreach (var obj in allObjects)
            if (!obj.destroyed && obj.ActiveInHierarchy && obj.CompareTag(tag))
                results.Add(obj);
        return results;
    }

    /// <summary>
    /// The first shown object with the name, depth-first in scene order, then among persistent objects.
    /// With <paramref name="skipHierarchyOf"/>, that object and everything under it are passed over.
    /// </summary>
    public SceneObject? FindByName(string name, SceneObject? skipHierarchyOf = null)
    {
        foreach (var root in Scenes.ActiveSceneRoots)
        {
            var found = FindDepthFirst(root, name, skipHierarchyOf);
            if (found != null)
                return found;
        }
        foreach (var root in Scenes.PersistentRoots)
        {
            var found = FindDepthFirst(root, name, skipHierarchyOf);
            if (found != null)
                return found;
        }
        return null;
    }

    private static SceneObject? FindDepthFirst(SceneObject obj, string name, SceneObject? skip)
    {
        if (obj == skip || obj.destroyed || !obj.ActiveInHierarchy)
            return null;
        if (obj.Name == name)
            return obj;
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindDepthFirst(children[i].SceneObject, name, skip);
            if (found != null)
                return found;
        }
        return null;
    }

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
