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
/// </remarks>
public sealed class CarEngine : Component
{
    private static readonly Color HitLineColor = new(255, 60, 60);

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

    // Turning-back sequences are reused once they end; a car runs about fifty at a time.
    private const int TurnBacksAtOnce = 64;
    [NonSceneField] private readonly Stack<TurnBack> spareTurnBacks = new(TurnBacksAtOnce);
    // Degrees the resumed sequences have turned this frame, applied in one turn at the frame's end.
    [NonSceneField] private float pendingTurn;
    [NonSceneField] private bool turnBacksReserved;

    /// <summary>Lets every traffic car of the scene drive; a race calls it when the player's controls are released.</summary>
    public static void ReleaseAll(EngineCore engine)
    {
        foreach (var car in engine.FindObjectsOfType<CarEngine>())
            car.controlsEnabled = true;
    }

    protected override void Start()
    {
        GetComponent<Rigidbody>()!.CenterOfMass = centerOfMass;
        // The world-aligned rotation, not the placement in the scene.
        originalRotation = Quaternion.Identity;
        nodes = new List<Transform>();
        Path.CollectNodes(path, nodes);
        controlsEnabled = !waitForRelease;
        for (int i = 0; i < TurnBacksAtOnce; i++)
            spareTurnBacks.Push(new TurnBack(this));
        Engine.Sequences.Reserve(TurnBacksAtOnce);
        turnBacksReserved = true;
    }

    protected override void FixedUpdate()
    {
        if (!controlsEnabled)
            return;
        Sensors();
        ApplySteer();
        Drive();
        CheckWaypointDistance();
        Braking();
        LerpToSteerAngle();
    }

    private void Sensors()
    {
        var t = Transform;
        avoiding = false;
        float avoidMultiplier = 0f;
        Vector3 forward = t.Forward;
        Vector3 up = t.Up;
        Vector3 right = t.Right;
        Vector3 sensorStart = t.Position + (forward * frontSensorPosition.Z) + (up * frontSensorPosition.Y);
        Vector3 rightStart = sensorStart + (right * frontSideSensorPosition);
        Vector3 leftStart = sensorStart - (right * frontSideSensorPosition);

        // Right: straight, and angled only when the straight ray is clear.
        if (Physics.Raycast(rightStart, forward, out RaycastHit hit, sensorLength))
        {
            if (Judge(rightStart, hit) == Verdict.Obstacle)
                avoidMultiplier = -1f;
        }
        else if (Physics.Raycast(rightStart, Turned(up, frontSensorAngle, forward), out hit, sensorLength / 3f))
        {
            if (Judge(rightStart, hit) == Verdict.Obstacle)
                avoidMultiplier = -0.5f;
        }

        // Left straight: its verdict overrides the right sensor's side.
        if (Physics.Raycast(leftStart, forward, out hit, sensorLength))
        {
            var verdict = Judge(leftStart, hit);
            if (verdict == Verdict.PassThrough)
                return;
            if (verdict == Verdict.Obstacle)
                avoidMultiplier = hit.Normal.X < 0f ? -1f : 1f;
        }
        else if (Physics.Raycast(leftStart, Turned(up, -frontSensorAngle, forward), out hit, sensorLength / 3f))
        {
            if (Judge(leftStart, hit) == Verdict.Obstacle)
                avoidMultiplier += 0.5f;
        }

        if (avoiding)
            targetSteerAngle = maxSteerAngle * avoidMultiplier;
    }

    private enum Verdict : byte { Ignored, PassThrough, Obstacle }

    // Ground is ignored; a gate or coin clears the avoidance; anything else is steered round.
    private Verdict Judge(Vector3 from, in RaycastHit hit)
    {
        if (hit.Tag == "Terrain")
            return Verdict.Ignored;
        if (IsPassThrough(hit))
        {
            avoiding = false;
            return Verdict.PassThrough;
        }
        ShowHit(from, hit);
        avoiding = true;
        return Verdict.Obstacle;
    }

    // Start and end gates and coins are driven through, never round.
    private static bool IsPassThrough(in RaycastHit hit) =>
        (hit.Tag == "StartTrigger") || (hit.Tag == "EndTrigger") || (hit.Tag == "GoldCoin");

    private static Vector3 Turned(Vector3 up, float degrees, Vector3 forward) =>
        Vector3.Transform(forward, Rotation.AngleAxis(degrees, up));

    private void ShowHit(Vector3 from, in RaycastHit hit) => Engine.Graphics.DrawLine(from, hit.Point, HitLineColor);

    private void ApplySteer()
    {
        if (avoiding)
            return;
        Vector3 relative = Transform.InverseTransformPoint(nodes[currectNode].Position);
        targetSteerAngle = relative.X / relative.Length() * maxSteerAngle;
        RunSequence(RegainOriginalRotation());
    }

    private void Drive()
    {
        currentSpeed = wheelFL.Radius * 7.853982f * wheelFL.Rpm * 60f / 1000f;
        float torque = currentSpeed < maxSpeed && !isBraking ? maxMotorTorque : 0f;
        wheelFL.MotorTorque = torque;
        wheelFR.MotorTorque = torque;
        wheelRL.MotorTorque = torque;
        wheelRR.MotorTorque = torque;
    }

    private void CheckWaypointDistance()
    {
        if (Vector3.Distance(Transform.Position, nodes[currectNode].Position) < 1f)
            currectNode = currectNode == nodes.Count - 1 ? 0 : currectNode + 1;
    }

    private void Braking()
    {
        float torque;
        if (isBraking)
        {
            carRenderer.SetTexture(textureBraking);
            torque = maxBrakeTorque;
        }
        else
        {
            carRenderer.SetTexture(textureNormal);
            torque = 0f;
        }
        wheelRL.BrakeTorque = torque;
        wheelRR.BrakeTorque = torque;
    }

    private void LerpToSteerAngle()
    {
        float t = Time.DeltaTime * turnSpeed;
        wheelFL.SteerAngle = MathX.Lerp(wheelFL.SteerAngle, targetSteerAngle, t);
        wheelFR.SteerAngle = MathX.Lerp(wheelFR.SteerAngle, targetSteerAngle, t);
    }

    /// <summary>
    /// A turning-back sequence: while the shared <see cref="timer"/> lasts, each step turns the body
    /// towards <see cref="originalRotation"/> by at most the step's delta time in degrees and counts the
    /// timer down; the copy that finds it spent resets it to 1 and ends.
    /// </summary>
    private IEnumerator<Wait> RegainOriginalRotation()
    {
        var routine = spareTurnBacks.Count > 0 ? spareTurnBacks.Pop() : new TurnBack(this);
        routine.firstStep = true;
        return routine;
    }

    protected override void LateUpdate() => ApplyPendingTurn();

    protected override void OnDestroy()
    {
        if (turnBacksReserved)
            Engine.Sequences.Release(TurnBacksAtOnce);
    }

    // Turns towards the same rotation add up along one arc, so the resumed copies' turns of a frame
    // are made as one: the same rotation, without fifty writes to the transform.
    private void ApplyPendingTurn()
    {
        if (pendingTurn <= 0f)
            return;
        Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, originalRotation, pendingTurn);
        pendingTurn = 0f;
    }

    private sealed class TurnBack(CarEngine car) : IEnumerator<Wait>
    {
        public bool firstStep;

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (car.timer > 0f)
            {
                float step = car.Time.DeltaTime;
                if (firstStep)
                {
                    // The first step runs inside the physics step that started it, so it turns at once.
                    firstStep = false;
                    car.ApplyPendingTurn();
                    car.Transform.Rotation = Rotation.RotateTowards(car.Transform.Rotation, car.originalRotation, step);
                }
                else
                {
                    car.pendingTurn += step;
                }
                car.timer -= step;
                return true;
            }
            car.timer = 1f;
            car.spareTurnBacks.Push(this);
            return false;
        }

        public void Reset() => firstStep = true;

        public void Dispose() { }
    }
}
