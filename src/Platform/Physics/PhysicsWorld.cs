using System.Numerics;
using BayRush.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

/// <summary>
/// The engine's physics: rigid bodies and colliders on Jitter2, stepped once per fixed step, with trigger
/// and collision calls delivered after each step and ray casts against the last stepped state.
/// </summary>
/// <remarks>
/// Same inputs give bit-identical results: the solver runs in deterministic mode on one thread, and
/// everything handed to game code is walked in creation order or sorted by it. Main thread only.
/// </remarks>
public sealed partial class PhysicsWorld : IPhysicsQueries, IFixedStepStage, IDisposable
{
    /// <summary>Missing contact for up to this many steps still counts as the same collision.</summary>
    public const int CollisionGraceSteps = 2;

    private readonly EngineCore engine;
    private readonly World world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<ShapeCollider> colliders = new();
    private readonly Dictionary<ulong, ShapeCollider> byShape = new();
    // Room for a busy moment (a car with its wheel sensors in a bay, over a coin, against a kerb) from
    // the start, so the first such moment in play does not grow these lists.
    private const int PairsAtOnce = 64;
    private readonly List<IDynamicTreeProxy> candidates = new(PairsAtOnce);
    private List<TriggerPair> triggerPairs = new(PairsAtOnce);
    private List<TriggerPair> lastTriggerPairs = new(PairsAtOnce);
    private readonly List<TriggerEvent> triggerEvents = new(PairsAtOnce * 2);
    private readonly List<ContactPair> contactPairs = new(PairsAtOnce);
    private readonly List<ContactPair> collisionStarts = new(PairsAtOnce);
    private readonly Dictionary<long, Touch> lastTouch = new(PairsAtOnce);
    private readonly Collision collision = new();
    private readonly WheelStepper wheels;
    private readonly FarCars farCars;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    // The ray under test and the nearest box it met (boxes are tested outside the tree's own cast).
    private Vector3 rayOrigin, rayDirection, boxHitNormal;
    private float rayMax, boxHitDistance;
    private IDynamicTreeProxy? boxHitProxy;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private bool rayIncludesTriggers;
    private RigidBody? raySkip;
    private bool structureDirty = true;
    private bool triggersDirty = true;     // colliders came, went or moved outside a body: test every pair
    private bool anyJustAsleep;            // some body fell asleep in the last step
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> visitPair;
    private long stepIndex;
    private bool disposed;

    public PhysicsWorld(EngineCore engine)
    {
        this.engine = engine;
        world = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new TriggerPairFilter(),
        };
        visitPair = VisitPair;
        rayPre = AcceptRayProxy;
        rayPost = AcceptRayHit;
        sweepPre = AcceptSweepProxy;
        sweepPost = AcceptSweepHit;
        wheels = new WheelStepper(this, world);
        farCars = new FarCars(this);
    }

    /// <summary>
    /// The body the player watches (their car): bodies that opted in with <see cref="Rigidbody.SimplifyWhenFar"/>
    /// run a cheap model beyond <see cref="FarDistance"/> from it. None: everything at full detail.
    /// </summary>
    public Rigidbody? DetailFocus { get; set; }

    /// <summary>Metres from the focus beyond which an opted-in body leaves full physics.</summary>
    public float FarDistance { get; set; } = 70f;

    /// <summary>Metres from the focus within which it comes back; below <see cref="FarDistance"/>, so a car on the line does not flicker.</summary>
    public float NearDistance { get; set; } = 55f;

    /// <summary>Steps that far cars ran on the cheap model, one a car a step (for the benchmark's breakdown).</summary>
    internal long FarCarSteps;

    internal void OnSimplifyChanged(Rigidbody rb)
    {
        if (rb.body == null)
            return;
        if (rb.SimplifyWhenFar)
        {
            farCars.Add(rb);
        }
        else
        {
            farCars.BringBack(rb);
            farCars.Remove(rb);
        }
    }

    /// <summary>Gravity acceleration in m/s².</summary>
    public Vector3 Gravity
    {
        get => ToVector(world.Gravity);
        set => world.Gravity = ToJ(value);
    }

    /// <summary>The Jitter2 world underneath, for benchmarks and tools.</summary>
    internal World RawWorld => world;

    internal EngineCore Engine => engine;

    /// <summary>Steps run so far.</summary>
    public long StepCount => stepIndex;

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        triggersDirty = true;
        rb.world = this;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        rb.massDirty = true;
        rb.poseDirty = true;
        rb.ApplySettings();
        var (v, w) = rb.StoredVelocity;
        if (!rb.IsKinematic)
        {
            b.Velocity = ToJ(v);
            b.AngularVelocity = ToJ(w);
        }
        CreationOrder.Insert(bodies, rb);
        if (rb.SimplifyWhenFar)
            farCars.Add(rb);
        structureDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        triggersDirty = true;
        if (rb.body == null)
            return;
        rb.StoreVelocity();
        farCars.Remove(rb);
        if (DetailFocus == rb)
            DetailFocus = null;     // a car that left the world is no one's focus (nor kept alive by it)
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].attached == rb)
                Detach(colliders[i]);
        world.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        structureDirty = true;
    }

    internal void AddCollider(ShapeCollider c)
    {
        triggersDirty = true;
        c.world = this;
        c.shapeDirty = true;
        c.seenStamp = -1;
        CreationOrder.Insert(colliders, c);
    }

    internal void RemoveCollider(ShapeCollider c)
    {
        triggersDirty = true;
        Detach(c);
        if (c.staticHost != null)
        {
            world.Remove(c.staticHost);
            c.staticHost = null;
        }
        c.world = null;
        colliders.Remove(c);
    }

    internal void AddWheel(WheelCollider w)
    {
        w.world = this;
        w.ClearContact();
        wheels.Add(w);
        farCars.AddWheel(w);
        farCars.BringAllBack();
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (w.car != null)
        {
            farCars.BringBack(w.car);
            w.car.farWheels.Remove(w);
        }
        farCars.RemoveWheel(w);
        wheels.Remove(w);
        w.world = null;
    }

    // Only the collider's current, attached shape counts, as when this was a look-up by shape id.
    internal static ShapeCollider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is ColliderShape { Collider: var c } s && c.host != null && ReferenceEquals(c.shape, s) ? c : null;

    // ---- conversions ----

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        world.Dispose();
    }
}
