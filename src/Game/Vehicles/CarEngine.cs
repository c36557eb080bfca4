using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Vehicles;

/// <summary>
/// A traffic car that drives a loop of waypoints on its four wheel colliders: ray sensors steer it
/// round obstacles, the motor holds it under a top speed, and it brakes on request with its brake
/// lights on. Every steer towards a waypoint also starts a short turning-back of the body towards
/// the world-aligned rotation.
/// </summary>
/// <remarks>
/// Nothing runs until <see cref="controlsEnabled"/> opens. It opens when the scene starts, unless the
/// scene sets <see cref="waitForRelease"/>; then it waits for <see cref="ReleaseAll"/>, which a race
/// calls when it releases the player's controls.
/// <para>
/// It shares its driving with <see cref="CarPropEngine"/> through <see cref="WaypointDriving"/> and
/// differs on purpose in four places: the <see cref="controlsEnabled"/> gate, its sensor rules
/// (the ground ignored, gates and coins driven through, short angled rays), the turning-back
/// sequences, and brake lights that go off again with the brakes.
/// </para>
/// </remarks>
public sealed class CarEngine : Component
{
    private static readonly WaypointDriving.SensorRules SensorRules =
        new(drivesThroughGates: true, angledReachDivisor: 3f, angledSteerShare: 0.5f, hitLineColor: new Color(255, 60, 60));

    public Transform path = null!;
    public float maxSteerAngle = 45f;
    public float turnSpeed = 5f;
    public WheelCollider wheelFL = null!;
    public WheelCollider wheelFR = null!;
    public WheelCollider wheelRL = null!;
    public WheelCollider wheelRR = null!;
    public float maxMotorTorque = 80f;
    public float maxBrakeTorque = 150f;
    public float currentSpeed;
    public float maxSpeed = 100f;
    public Vector3 centerOfMass;
    public bool isBraking;
    public Texture? textureNormal;
    public Texture? textureBraking;
    public MeshRenderer carRenderer = null!;
    public float sensorLength = 3f;
    public Vector3 frontSensorPosition = new(0f, 0.2f, 0.5f);
    public float frontSideSensorPosition = 0.2f;
    public float frontSensorAngle = 30f;
    public List<Transform> nodes = new();
    public int currectNode;
    public bool avoiding;
    public float targetSteerAngle;
    public Quaternion originalRotation;
    public float timer = 1f;
    internal bool controlsEnabled;

    /// <summary>Scene data: hold the car until <see cref="ReleaseAll"/> rather than driving from the scene's start.</summary>
    public bool waitForRelease;

    // The turning-back sequences all do the same with the one shared timer, so they are counted rather
    // than run one by one: one carrier sequence a frame resumes as many as are waiting, in one loop.
    [NonSceneField] private TurnBacks? turnBacks;
    // Degrees the resumed sequences have turned this frame, applied in one turn at the frame's end.
    [NonSceneField] private float pendingTurn;
    [NonSceneField] private readonly WaypointDriving.SensorState sensors = new();
    [NonSceneField] private Rigidbody body = null!;

    /// <summary>Lets every traffic car of the scene drive; a race calls it when the player's controls are released.</summary>
    public static void ReleaseAll(EngineCore engine)
    {
        foreach (var car in engine.FindObjectsOfType<CarEngine>())
            car.controlsEnabled = true;
    }

    protected override void Start()
    {
        nodes = WaypointDriving.SetUp(this, centerOfMass, path, out body);
        // The world-aligned rotation, not the placement in the scene.
        originalRotation = Quaternion.Identity;
        controlsEnabled = !waitForRelease;
        turnBacks = new TurnBacks(this);
        ReserveSequences(1);
    }

    protected override void FixedUpdate()
    {
        if (!controlsEnabled)
            return;
        WaypointDriving.Sensors(this, body, sensors, SensorRules, sensorLength, frontSensorPosition, frontSideSensorPosition, frontSensorAngle, maxSteerAngle, ref avoiding, ref targetSteerAngle);
        ApplySteer();
        currentSpeed = WaypointDriving.Drive(wheelFL, wheelFR, wheelRL, wheelRR, maxMotorTorque, maxSpeed, isBraking);
        currectNode = WaypointDriving.NextNode(Transform, nodes, currectNode);
        Braking();
        WaypointDriving.TurnFrontWheels(this, wheelFL, wheelFR, targetSteerAngle, turnSpeed);
    }

    private void ApplySteer()
    {
        if (avoiding)
            return;
        targetSteerAngle = WaypointDriving.SteerAngleTowards(Transform, nodes[currectNode], maxSteerAngle);
        RegainOriginalRotation();
    }

    private void Braking()
    {
        carRenderer.SetTexture(isBraking ? textureBraking : textureNormal);
        WaypointDriving.BrakeRear(wheelRL, wheelRR, isBraking, maxBrakeTorque);
    }

    /// <summary>
    /// Starts a turning-back sequence: while the shared <see cref="timer"/> lasts, each step turns the body
    /// towards <see cref="originalRotation"/> by at most the step's delta time in degrees and counts the
    /// timer down; the copy that finds it spent resets it to 1 and ends. The first step runs at once,
    /// inside the physics step; the later ones once a frame, from the next frame on.
    /// </summary>
    private void RegainOriginalRotation()
    {
        turnBacks ??= new TurnBacks(this);
        if (timer > 0f)
        {
            float step = Time.DeltaTime;
            ApplyPendingTurn();
            Transform.Rotation = TurnBack(Transform.Rotation, originalRotation, step);
            timer -= step;
            turnBacks.Started(Time.FrameCount);
        }
        else
        {
            timer = 1f;
        }
    }

    protected override void LateUpdate() => ApplyPendingTurn();

    // Turns towards the same rotation add up along one arc, so the resumed copies' turns of a frame
    // are made as one: the same rotation, without fifty writes to the transform.
    private void ApplyPendingTurn()
    {
        if (pendingTurn <= 0f)
            return;
        Transform.Rotation = TurnBack(Transform.Rotation, originalRotation, pendingTurn);
        pendingTurn = 0f;
    }

    /// <summary>
    /// <see cref="Rotation.RotateTowards"/>, to the bit. Towards the world-aligned rotation (the usual
    /// case) the angle between the two and the slerp's own angle are the same arc cosine, so it is worked
    /// out once.
    /// </summary>
    internal static Quaternion TurnBack(Quaternion from, Quaternion to, float maxDegrees)
    {
        bool identity = (BitConverter.SingleToInt32Bits(to.X) | BitConverter.SingleToInt32Bits(to.Y) | BitConverter.SingleToInt32Bits(to.Z)) == 0 && to.W == 1f;
        if (!identity || !float.IsFinite(from.X + from.Y + from.Z + from.W))
            return Rotation.RotateTowards(from, to, maxDegrees);
        // The angle, as Rotation.Angle finds it.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        if (dot > 0.999999f)
            return to;
        float omega = MathF.Acos(dot);
        float angle = 2f * omega * MathX.Rad2Deg;
        if (angle <= maxDegrees)
            return to;
        float t = MathF.Min(1f, maxDegrees / angle);
        // The slerp towards the identity: its cosine is the w part alone, and below 1 here.
        float cosOmega = from.W;
        bool flip = cosOmega < 0f;
        float s1, s2;
        if (MathF.Abs(cosOmega) > 1f - 1e-6f)
        {
            s1 = 1f - t;
            s2 = flip ? -t : t;
        }
        else
        {
            float invSinOmega = 1f / MathF.Sin(omega);
            s1 = MathF.Sin((1f - t) * omega) * invSinOmega;
            s2 = flip ? -MathF.Sin(t * omega) * invSinOmega : MathF.Sin(t * omega) * invSinOmega;
        }
        return new Quaternion((s1 * from.X) + (s2 * 0f), (s1 * from.Y) + (s2 * 0f), (s1 * from.Z) + (s2 * 0f), (s1 * from.W) + s2);
    }

    /// <summary>The car's running turning-back sequences: how many wait for the next frame, and one sequence that resumes them.</summary>
    private sealed class TurnBacks(CarEngine car) : IEnumerator<Wait>
    {
        private int waiting;          // started before the current frame: resume in its pass
        private int fresh;            // started in frame freshFrame: resume from the frame after it
        private long freshFrame = -1;
        private bool running;

        public void Started(long frame)
        {
            if (freshFrame != frame)
            {
                waiting += fresh;
                fresh = 0;
            }
            fresh++;
            freshFrame = frame;
            if (!running)
            {
                running = true;
                firstStep = true;
                car.RunSequence(this);
            }
        }

        private bool firstStep;

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (firstStep)
            {
                firstStep = false;
                return true;
            }
            long frame = car.Time.FrameCount;
            if (fresh > 0 && freshFrame < frame)
            {
                waiting += fresh;
                fresh = 0;
            }
            // Each waiting sequence in turn, as each would have run: turn and count down, or reset and end.
            // Kept in locals so the loop runs in registers; the float steps are the same, in the same order.
            float step = car.Time.DeltaTime;
            float timer = car.timer;
            float turn = car.pendingTurn;
            int count = waiting;
            int ended = 0;
            for (int i = 0; i < count; i++)
            {
                if (timer > 0f)
                {
                    turn += step;
                    timer -= step;
                }
                else
                {
                    timer = 1f;
                    ended++;
                }
            }
            car.timer = timer;
            car.pendingTurn = turn;
            waiting = count - ended;
            if (waiting > 0 || fresh > 0)
                return true;
            running = false;
            return false;
        }

        public void Reset() => firstStep = true;

        public void Dispose() { }
    }
}
