using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Platform.Tests.Fixtures;

// The components the engine tests build their scenes from. They report through the engine's log
// (see CallLog), so a scene loaded from a file reports as well as one built in code.

/// <summary>Writes every lifecycle call it gets as "Name.Call".</summary>
public class Recorder : Component
{
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public void Note(string what) => Log.Info($"{Name}.{what}");
}

/// <summary>A value other components look for while they are created.</summary>
public sealed class Valued : Component
{
    public int value;
    public bool awake;

    protected internal override void Awake() => awake = true;
}

/// <summary>On creation, writes the values of every <see cref="Valued"/> in the scene and whether each was created yet.</summary>
public sealed class Probe : Component
{
    protected internal override void Awake()
    {
        var seen = FindObjectsOfType<Valued>().Select(v => $"{v.value}{(v.awake ? "+" : "-")}");
        Log.Info($"{Name}.sees {string.Join(",", seen)}");
    }
}

/// <summary>Makes a copy of <see cref="template"/> while it is created.</summary>
public sealed class Spawner : Recorder
{
    public SceneObject? template;
    public SceneObject? spawned;

    protected internal override void Awake()
    {
        base.Awake();
        spawned = Instantiate(template!, new Vector3(0, 0, 5), Quaternion.Identity);
        Note("spawned");
    }
}

/// <summary>Attaches a <see cref="Recorder"/> to <see cref="onto"/> at run time, from its first frame or fixed-step call.</summary>
public sealed class Attacher : Component
{
    public SceneObject? onto;
    public bool fromFixedStep;
    public Recorder? attached;

    protected internal override void Update()
    {
        if (!fromFixedStep)
            Attach();
    }

    protected internal override void FixedUpdate()
    {
        if (fromFixedStep)
            Attach();
    }

    private void Attach()
    {
        if (attached != null)
            return;
        attached = onto!.AddComponent<Recorder>();
        Log.Info($"{Name}.attached");
    }
}

/// <summary>Destroys <see cref="victim"/> in its first frame call and notes whether it could still find it.</summary>
public sealed class Destroyer : Component
{
    public SceneObject? victim;
    public bool foundAfterDestroy;
    private bool done;

    protected internal override void Update()
    {
        if (done)
            return;
        done = true;
        Destroy(victim);
        foundAfterDestroy = FindByName(victim!.Name) == victim && victim.GetComponent<Recorder>() != null;
        Log.Info($"{Name}.destroyed");
    }
}

/// <summary>Counts its calls per kind and keeps the delta each saw.</summary>
public sealed class StepCounter : Component
{
    public int updates;
    public int fixedUpdates;
    public float updateDelta;
    public float fixedDelta;
    public bool fixedSawFixedClock;

    /// <summary>After this many fixed steps in all, the fixed-step call sets the time scale to 0 (0: never).</summary>
    public int freezeAtFixedStep;

    protected internal override void Update()
    {
        updates++;
        updateDelta = Time.DeltaTime;
    }

    protected internal override void FixedUpdate()
    {
        fixedUpdates++;
        fixedDelta = Time.DeltaTime;
        fixedSawFixedClock = Time.InFixedStep;
        if (fixedUpdates == freezeAtFixedStep)
            Time.TimeScale = 0f;
    }
}

/// <summary>The style example: flips a light every <see cref="interval"/> seconds, <see cref="count"/> flips in all.</summary>
public sealed class Flipper : Component
{
    public float interval = 0.25f;
    public int count = 6;
    public bool on;
    public int flips;
    public bool done;

    public Sequence Begin() => StartSequence(Flip());

    private IEnumerator<Wait> Flip()
    {
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
                yield return Wait.Seconds(interval);
            on = !on;
            flips++;
        }
        done = true;
    }
}

/// <summary>A target for delayed calls.</summary>
public sealed class Pinger : Component
{
    public int pings;

    private void Ping() => pings++;
}

/// <summary>Something to find: an id and nothing else.</summary>
public sealed class Marker : Component
{
    public int id;
}

public enum Gear
{
    Park,
    Drive,
    Reverse,
}

/// <summary>Plain settings a component holds by value in scene files.</summary>
[Serializable]
public sealed class WheelSettings
{
    public float radius;
    public bool driven;
}

/// <summary>A field of every kind scene files set and dumps show.</summary>
public sealed class Holder : Component
{
    public float speed;
    public int laps;
    public string title = "";
    public bool armed;
    public Gear gear;
    public Vector3 offset;
    public List<int> marks = new();
    public WheelSettings wheel = new();
    public SceneObject? target;
    public Transform? anchor;
    public Holder? partner;
    public SceneObject? template;
#pragma warning disable CS0649, IDE0044 // set by scene files only
    private float secret;
#pragma warning restore CS0649, IDE0044

    public float Secret => secret;
}

/// <summary>
/// Drives around on input and a little noise, so a dump of a run shows the input, the clock and the
/// random numbers it saw.
/// </summary>
public sealed class Driver : Component
{
    public float speed = 4f;
    public int jumps;
    public int clicks;
    public Vector2 lastClick;
    public float noise;
    public float throttleSum;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Space))
            jumps++;
        if (Input.GetMouseButtonDown(0))
        {
            clicks++;
            lastClick = new Vector2(Input.PointerX, Input.PointerY);
        }
        throttleSum += Input.GetAxis("Vertical");
    }

    protected internal override void FixedUpdate()
    {
        var move = new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical"));
        Transform.Translate(move * speed * Time.DeltaTime, Space.World);
        noise += Random.Range(-1f, 1f);
    }
}

/// <summary>Counts the calls in which <see cref="key"/> read as just gone down.</summary>
public sealed class KeyWatcher : Component
{
    public Key key = Key.Space;
    public int downInFrameCalls;
    public int downInFixedSteps;
    // The same, read through AnyKeyDown.
    public int anyDownInFrameCalls;
    public int anyDownInFixedSteps;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(key))
            downInFrameCalls++;
        if (Input.AnyKeyDown)
            anyDownInFrameCalls++;
    }

    protected internal override void FixedUpdate()
    {
        if (Input.GetKeyDown(key))
            downInFixedSteps++;
        if (Input.AnyKeyDown)
            anyDownInFixedSteps++;
    }
}

/// <summary>A recorder whose per-frame, fixed-step and after-frame calls throw once noted.</summary>
public sealed class Faulty : Recorder
{
    protected internal override void Update() { Note("Update"); throw new InvalidOperationException("boom"); }
    protected internal override void FixedUpdate() { Note("FixedUpdate"); throw new InvalidOperationException("boom"); }
    protected internal override void LateUpdate() { Note("LateUpdate"); throw new InvalidOperationException("boom"); }
}
