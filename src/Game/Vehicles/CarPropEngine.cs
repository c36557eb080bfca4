using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Vehicles;

/// <summary>
/// A background car on a waypoint loop: a plainer <see cref="CarEngine"/> that drives from the first
/// step, treats everything but coins as an obstacle and never turns its body back.
/// </summary>
/// <remarks>
/// It shares its driving with <see cref="CarEngine"/> through <see cref="WaypointDriving"/> and differs
/// on purpose in four places: no gate, its sensor rules (only coins skipped, full-length angled rays
/// that steer as hard as the straight ones), no turning-back, and brake lights left on.
/// </remarks>
public sealed class CarPropEngine : Component
{
    private static readonly WaypointDriving.SensorRules SensorRules =
        new(drivesThroughGates: false, angledReachDivisor: 1f, angledSteerShare: 1f, hitLineColor: new Color(255, 160, 40));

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
    public Texture? textureBraking;
    public MeshRenderer carRenderer = null!;
    public float sensorLength = 3f;
    public Vector3 frontSensorPosition = new(0f, 0.2f, 0.5f);
    public float frontSideSensorPosition = 0.2f;
    public float frontSensorAngle = 30f;
    public List<Transform> nodes = new();
    public int currentNode;
    public bool avoiding;
    public float targetSteerAngle;
    [NonSceneField] private readonly WaypointDriving.SensorState sensors = new();
    [NonSceneField] private Rigidbody body = null!;

    protected override void Start() => nodes = WaypointDriving.SetUp(this, centerOfMass, path, out body);

    protected override void FixedUpdate()
    {
        WaypointDriving.Sensors(this, body, sensors, SensorRules, sensorLength, frontSensorPosition, frontSideSensorPosition, frontSensorAngle, maxSteerAngle, ref avoiding, ref targetSteerAngle);
        if (!avoiding)
            targetSteerAngle = WaypointDriving.SteerAngleTowards(Transform, nodes[currentNode], maxSteerAngle);
        currentSpeed = WaypointDriving.Drive(wheelFL, wheelFR, wheelRL, wheelRR, maxMotorTorque, maxSpeed, isBraking);
        currentNode = WaypointDriving.NextNode(Transform, nodes, currentNode);
        // Brake lights go on with the brakes but are left on afterwards: the body texture is only set here.
        if (isBraking)
            carRenderer.SetTexture(textureBraking);
        WaypointDriving.BrakeRear(wheelRL, wheelRR, isBraking, maxBrakeTorque);
        WaypointDriving.TurnFrontWheels(this, wheelFL, wheelFR, targetSteerAngle, turnSpeed);
    }
}
