using System.Numerics;
using BayRush.Platform.Input;

namespace BayRush.Platform.Core;

/// <summary>
/// Base class of everything a scene holds. Override only the calls you use: only overriders are put
/// on a call's list.
/// </summary>
/// <remarks>
/// Lifecycle, in order: <see cref="Awake"/> (created), <see cref="OnEnable"/>, <see cref="Start"/>
/// (once, before the first frame, fixed-step, trigger or collision call), then <see cref="Update"/>,
/// <see cref="FixedUpdate"/>, <see cref="LateUpdate"/>, and finally <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/>. The engine reaches components only through these members, never statics,
/// so engines can run side by side.
/// </remarks>
public abstract class Component : ICreationOrdered
{
    internal SceneObject? owner;
    internal int creationIndex = -1;

    int ICreationOrdered.CreationIndex => creationIndex;
    internal bool awakened;
    internal bool enabledCalled;
    internal bool started;
    internal bool startQueued;
    internal bool destroyPending;
    internal bool removed;
    // Room for handleless sequences this component reserved; the engine gives it back when the component goes.
    internal int reservedSequences;
    private bool enabledSelf = true;
    // Kept when the component joins its engine (none of them changes after), so what a component reads
    // every frame is a field instead of a walk through owner, engine and a virtual property.
    internal Transform? transform;
    internal GameTime? time;
    internal InputState? input;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw NotAttached();

    public Transform Transform => transform ?? SceneObject.Transform;

    /// <summary>The engine of the object; throws for a template's component.</summary>
    public EngineCore Engine => owner?.Engine ?? throw NotRunning();

    public GameTime Time => time ?? Engine.Time;
    public ISceneLoader Scenes => Engine.Scenes;
    public IPreferenceStore Prefs => Engine.Prefs;
    public InputState Input => input ?? Engine.Input;
    public Log Log => Engine.Log;
    public GameRandom Random => Engine.Random;
    public IPhysicsQueries Physics => Engine.Physics;

    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>False once the component (or its object) was destroyed at the end of a frame.</summary>
    public bool IsAlive => !removed && owner != null && !owner.destroyed;

    /// <summary>Enabled components of shown objects get calls; switching runs the enabled or disabled call at once.</summary>
    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
                return;
            enabledSelf = value;
            owner?.Engine?.RefreshEnabled(this);
        }
    }

    internal bool EnabledSelf => enabledSelf;

    public bool IsActiveAndEnabled => enabledCalled;

    // Started, enabled and not on its way out, kept in one flag for the per-frame call loops: whoever
    // sets one of the three calls RefreshReceives.
    internal bool Receives => receives;

    private bool receives;

    internal void RefreshReceives() => receives = started && enabledCalled && !destroyPending;

    // The trigger and collision calls its type overrides (a bit per call): the rest are empty, so a
    // contact reported to an object passes over them.
    internal int contactCalls;

    /// <summary>True when <paramref name="value"/> refers to a live object or component.</summary>
    public static bool Alive(Component? value) => value != null && value.IsAlive;

    public static bool Alive(SceneObject? value) => value != null && value.IsAlive;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => SceneObject.GetComponentInChildren<T>(includeHidden);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>The first component of a kind on a shown object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();
    public List<T> FindObjectsOfType<T>() where T : class => Engine.FindObjectsOfType<T>();
    public SceneObject? FindWithTag(string tag) => Engine.FindWithTag(tag);
    public List<SceneObject> FindAllWithTag(string tag) => Engine.FindAllWithTag(tag);
    public SceneObject? FindByName(string name) => Engine.FindByName(name);
    /// <summary>Finds by name, skipping this component's own object and its hierarchy.</summary>
    public SceneObject? FindByNameOutsideOwnHierarchy(string name) => Engine.FindByName(name, skipHierarchyOf: SceneObject.Transform.Root.SceneObject);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) => Engine.Instantiate(template, position, rotation);
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => Engine.Instantiate(template, parent);

    public void Destroy(SceneObject? obj) => owner?.Engine?.Destroy(obj);
    public void Destroy(Component? component) => owner?.Engine?.Destroy(component);

    /// <summary>Starts a timed sequence; its first step runs at once, inside this call.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(this, routine);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>
    /// Starts a sequence that hands back no handle (it ends by itself, or with its object or
    /// <see cref="StopAllSequences"/>); the engine reuses its bookkeeping, so a routine that is reused
    /// too starts without allocating.
    /// </summary>
    public void RunSequence(IEnumerator<Wait> routine) => Engine.Sequences.StartPooled(this, routine);
    public void StopAllSequences() => owner?.Engine?.Sequences.StopAll(this);

    /// <summary>
    /// Keeps room for <paramref name="count"/> more of this component's handleless sequences running at
    /// once, so starting them allocates nothing. The engine gives the room back when the component goes.
    /// </summary>
    public void ReserveSequences(int count) => Engine.Sequences.Reserve(this, count);

    /// <summary>Calls this component's own parameterless method after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Sequences.Invoke(this, methodName, delaySeconds);
    public void CancelInvoke(string? methodName = null) => owner?.Engine?.Sequences.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => owner?.Engine?.Sequences.IsInvoking(this, methodName) ?? false;

    // Out of line so the accessors above stay small enough to inline.
    private InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to an object.");

    private InvalidOperationException NotRunning() => new($"{GetType().Name} on '{owner?.Name}' is not in a running scene.");

    /// <summary>Keeps what the per-frame accessors read; the object is in <paramref name="e"/> now.</summary>
    internal void JoinEngine(EngineCore e)
    {
        transform = owner!.Transform;
        time = e.Time;
        input = e.Input;
    }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
