using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Vehicles;

/// <summary>
/// A background car on a waypoint loop: a plainer <see cref="CarEngine"/> that drives from the first
/// step, treats everything but coins as an obstacle and never turns its body back.
/// </summary>
public sealed class CarPropEngine : Component
{
    private static readonly Color HitLineColor = new(255, 160, 40);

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

    protected override void Start()
    {
        GetComponent<Rigidbody>()!.CenterOfMass = centerOfMass;
        nodes = new List<Transform>();
        Path.CollectNodes(path, nodes);
    }

    protected override void FixedUpdate()
    {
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

        if (Physics.Raycast(rightStart, forward, out RaycastHit hit, sensorLength)
            || Physics.Raycast(rightStart, Turned(up, frontSensorAngle, forward), out hit, sensorLength))
        {
            if (hit.Tag != "GoldCoin")
            {
                ShowHit(rightStart, hit);
                avoiding = true;
                avoidMultiplier = -1f;
            }
        }

        if (Physics.Raycast(leftStart, forward, out hit, sensorLength))
        {
            if (hit.Tag != "GoldCoin")
            {
                ShowHit(leftStart, hit);
                avoiding = true;
                avoidMultiplier = hit.Normal.X < 0f ? -1f : 1f;
            }
        }
        else if (Physics.Raycast(leftStart, Turned(up, -frontSensorAngle, forward), out hit, sensorLength))
        {
            if (hit.Tag != "GoldCoin")
            {
                ShowHit(leftStart, hit);
                avoiding = true;
                avoidMultiplier += 1f;
            }
        }

        if (avoiding)
            targetSteerAngle = maxSteerAngle * avoidMultiplier;
    }

    private static Vector3 Turned(Vector3 up, float degrees, Vector3 forward) =>
        Vector3.Transform(forward, Rotation.AngleAxis(degrees, up));

    private void ShowHit(Vector3 from, in RaycastHit hit) => Engine.Graphics.DrawLine(from, hit.Point, HitLineColor);

    private void ApplySteer()
    {
        if (avoiding)
            return;
        Vector3 relative = Transform.InverseTransformPoint(nodes[currentNode].Position);
        targetSteerAngle = relative.X / relative.Length() * maxSteerAngle;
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
        if (Vector3.Distance(Transform.Position, nodes[currentNode].Position) < 1f)
            currentNode = currentNode == nodes.Count - 1 ? 0 : currentNode + 1;
    }

    // Brake lights go on with the brakes but are left on afterwards: the body texture is only set here.
    private void Braking()
    {
        if (isBraking)
        {
            carRenderer.SetTexture(textureBraking);
            wheelRL.BrakeTorque = maxBrakeTorque;
            wheelRR.BrakeTorque = maxBrakeTorque;
        }
        else
        {
            wheelRL.BrakeTorque = 0f;
            wheelRR.BrakeTorque = 0f;
        }
    }

    private void LerpToSteerAngle()
    {
        float t = Time.DeltaTime * turnSpeed;
        wheelFL.SteerAngle = MathX.Lerp(wheelFL.SteerAngle, targetSteerAngle, t);
        wheelFR.SteerAngle = MathX.Lerp(wheelFR.SteerAngle, targetSteerAngle, t);
    }
}
