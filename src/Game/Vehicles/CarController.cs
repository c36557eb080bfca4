using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Vehicles;

/// <summary>
/// Turns steering, accelerator, footbrake and handbrake into torques and steer angles on four wheel
/// colliders, with a five-gear rev model, traction control, downforce, a steering helper and a top speed.
/// </summary>
/// <remarks>
/// Wheels 0 and 1 are the front (steered) wheels, 2 and 3 the rear (handbrake) wheels. <see cref="Move"/>
/// is the only driving entry point and runs once per fixed step; it allocates nothing.
/// </remarks>
public sealed class CarController : Component, IVehicleReadings
{
    public const int NoOfGears = 5;

    private const float MetresPerSecondToMph = 2.23693629f;
    private const float MetresPerSecondToKph = 3.6f;

    private CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    private WheelCollider[] m_WheelColliders = new WheelCollider[4];
    private SceneObject[] m_WheelMeshes = new SceneObject[4];
    private WheelEffects[] m_WheelEffects = new WheelEffects[4];
    private Vector3 m_CentreOfMassOffset;
    private float m_MaximumSteerAngle;
    private float m_SteerHelper;
    private float m_TractionControl;
    public float m_FullTorqueOverAllWheels;
    private float m_ReverseTorque;
    private float m_MaxHandbrakeTorque;
    private float m_Downforce = 100f;
    private SpeedType m_SpeedType = SpeedType.MPH;
    public float m_Topspeed = 200f;
    private float m_RevRangeBoundary = 1f;
    private float m_SlipLimit;
    private float m_BrakeTorque;
    private float m_SteerAngle;
    private int m_GearNum;
    private float m_GearFactor;
    private float m_OldRotation;
    private float m_CurrentTorque;
    public Rigidbody m_Rigidbody = null!;

    public bool controlsEnabled;
    public float speed;
    internal float initialSteerAngle;

    public float BrakeInput { get; private set; }
    public float Revs { get; private set; }
    public float AccelInput { get; private set; }

    public float CurrentSteerAngle => m_SteerAngle;

    /// <summary>The steer angle a full steering input gives in the next <see cref="Move"/>, from the limit and speed the last one left.</summary>
    internal float FullSteerAngle => m_MaximumSteerAngle + (speed / -25f);

    /// <summary>Always miles per hour, whatever the speed unit says.</summary>
    public float CurrentSpeed => m_Rigidbody.Velocity.Length() * MetresPerSecondToMph;

    public float MaxSpeed => m_Topspeed;

    protected override void Start()
    {
        RequireFourOfEach();
        initialSteerAngle = m_MaximumSteerAngle;
        WheelBody.CenterOfMass = m_CentreOfMassOffset;
        // The handbrake always locks the rear wheels; no car is tuned otherwise.
        m_MaxHandbrakeTorque = float.MaxValue;
        m_Rigidbody = GetComponent<Rigidbody>()!;
        // The player's car: what traffic is judged near or far from.
        Engine.PhysicsWorld.DetailFocus = m_Rigidbody;
        m_CurrentTorque = m_FullTorqueOverAllWheels - (m_TractionControl * m_FullTorqueOverAllWheels);
    }

    // Switched off and on again: its body left the world meanwhile, and with it the world's focus.
    protected override void OnEnable()
    {
        if (m_Rigidbody != null)
            Engine.PhysicsWorld.DetailFocus = m_Rigidbody;
    }

    /// <summary>
    /// One drive step: steering −1..1, accel 0..1, footbrake −1..0 (negative brakes, then reverses),
    /// handbrake 0..1; values outside are clamped.
    /// </summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i].GetWorldPose(out Vector3 position, out Quaternion rotation);
            m_WheelMeshes[i].Transform.SetPositionAndRotation(position, rotation);
        }

        steering = Math.Clamp(steering, -1f, 1f);
        AccelInput = accel = Math.Clamp(accel, 0f, 1f);
        BrakeInput = footbrake = -1f * Math.Clamp(footbrake, -1f, 0f);
        handbrake = Math.Clamp(handbrake, 0f, 1f);

        // Uses the limit and speed of the previous step; the limit itself is refreshed in ApplyDrive.
        m_SteerAngle = steering * (m_MaximumSteerAngle + (speed / -25f));
        m_WheelColliders[0].SteerAngle = m_SteerAngle;
        m_WheelColliders[1].SteerAngle = m_SteerAngle;

        SteerHelper();
        ApplyDrive(accel, footbrake);
        CapSpeed();

        if (handbrake > 0f)
        {
            float handbrakeTorque = handbrake * m_MaxHandbrakeTorque;
            m_WheelColliders[2].BrakeTorque = handbrakeTorque;
            m_WheelColliders[3].BrakeTorque = handbrakeTorque;
        }
        else
        {
            m_WheelColliders[2].BrakeTorque = 0f;
            m_WheelColliders[3].BrakeTorque = 0f;
        }

        CalculateRevs();
        GearChanging();
        AddDownForce();
        CheckForWheelSpin();
        TractionControl();
    }

    private Rigidbody WheelBody => m_WheelColliders[0].AttachedRigidbody ?? m_WheelColliders[0].GetComponentInParent<Rigidbody>()!;

    private void RequireFourOfEach()
    {
        if (m_WheelColliders.Length != 4 || m_WheelMeshes.Length != 4 || m_WheelEffects.Length != 4)
            throw new InvalidOperationException($"{SceneObject.Name}: {nameof(CarController)} needs four wheel colliders, four wheel meshes and four wheel effects.");
        for (int i = 0; i < 4; i++)
        {
            if (m_WheelColliders[i] == null || m_WheelMeshes[i] == null || m_WheelEffects[i] == null)
                throw new InvalidOperationException($"{SceneObject.Name}: {nameof(CarController)} wheel {i} lacks its collider, mesh or effects.");
        }
        if (m_WheelColliders[0].GetComponentInParent<Rigidbody>() == null)
            throw new InvalidOperationException($"{SceneObject.Name}: wheel collider 0 is not under a rigid body.");
    }

    private void SteerHelper()
    {
        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i].GetGroundHit(out WheelHit hit);
            if (hit.Normal == Vector3.Zero)
                return;   // a wheel in the air: the tyres cannot turn the car's path
        }

        float yaw = Transform.EulerAngles.Y;
        // A jump of 10° or more is the wrap from 359 to 0 (or a spin), not a steer.
        if (MathF.Abs(m_OldRotation - yaw) < 10f)
        {
            float turn = (yaw - m_OldRotation) * m_SteerHelper;
            if (turn != 0f)
                m_Rigidbody.Velocity = Vector3.Transform(m_Rigidbody.Velocity, Rotation.AngleAxis(turn, Vector3.UnitY));
        }
        m_OldRotation = yaw;
    }

    private void ApplyDrive(float accel, float footbrake)
    {
        if (speed > 25f)
            m_MaximumSteerAngle = ((m_Topspeed / speed) + 20f) / 2.2f;
        else
            m_MaximumSteerAngle = initialSteerAngle;

        float thrustTorque;
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                thrustTorque = accel * (m_CurrentTorque / 4f);
                for (int i = 0; i < 4; i++)
                    m_WheelColliders[i].MotorTorque = thrustTorque;
                break;
            case CarDriveType.FrontWheelDrive:
                thrustTorque = accel * (m_CurrentTorque / 2f);
                m_WheelColliders[0].MotorTorque = m_WheelColliders[1].MotorTorque = thrustTorque;
                // Reverse drives all four wheels; without this the undriven pair kept reversing after the pedal came up.
                m_WheelColliders[2].MotorTorque = m_WheelColliders[3].MotorTorque = 0f;
                break;
            case CarDriveType.RearWheelDrive:
                thrustTorque = accel * (m_CurrentTorque / 2f);
                m_WheelColliders[2].MotorTorque = m_WheelColliders[3].MotorTorque = thrustTorque;
                m_WheelColliders[0].MotorTorque = m_WheelColliders[1].MotorTorque = 0f;
                break;
        }

        bool rollingForward = CurrentSpeed > 5f && AngleBetween(Transform.Forward, m_Rigidbody.Velocity) < 50f;
        for (int i = 0; i < 4; i++)
        {
            if (rollingForward)
            {
                m_WheelColliders[i].BrakeTorque = m_BrakeTorque * footbrake;
            }
            else if (footbrake > 0f)
            {
                // Reverse drives all four wheels, whatever the drive type.
                m_WheelColliders[i].BrakeTorque = 0f;
                m_WheelColliders[i].MotorTorque = -m_ReverseTorque * footbrake;
            }
        }
    }

    private void CapSpeed()
    {
        Vector3 velocity = m_Rigidbody.Velocity;
        speed = velocity.Length();
        float k;
        switch (m_SpeedType)
        {
            case SpeedType.MPH:
                k = MetresPerSecondToMph;
                break;
            case SpeedType.KPH:
                k = MetresPerSecondToKph;
                break;
            default:
                return;
        }
        speed *= k;
        // speed keeps the uncapped value for this step.
        if (speed > m_Topspeed)
            m_Rigidbody.Velocity = m_Topspeed / k * Vector3.Normalize(velocity);
    }

    private void CalculateGearFactor()
    {
        float f = 1f / NoOfGears;
        float target = MathX.InverseLerp(f * m_GearNum, f * (m_GearNum + 1), MathF.Abs(CurrentSpeed / MaxSpeed));
        m_GearFactor = MathX.Lerp(m_GearFactor, target, Time.DeltaTime * 5f);
    }

    private void CalculateRevs()
    {
        CalculateGearFactor();
        float gearNumFactor = m_GearNum / (float)NoOfGears;
        float revsRangeMin = ULerp(0f, m_RevRangeBoundary, CurveFactor(gearNumFactor));
        float revsRangeMax = ULerp(m_RevRangeBoundary, 1f, gearNumFactor);
        Revs = ULerp(revsRangeMin, revsRangeMax, m_GearFactor);
    }

    private void GearChanging()
    {
        // CurrentSpeed is in mph whatever the unit of MaxSpeed; the ratio is used as it is.
        float f = MathF.Abs(CurrentSpeed / MaxSpeed);
        float upgearlimit = (1f / NoOfGears) * (m_GearNum + 1);
        float downgearlimit = (1f / NoOfGears) * m_GearNum;
        if (m_GearNum > 0 && f < downgearlimit)
            m_GearNum--;
        if (f > upgearlimit && m_GearNum < NoOfGears - 1)
            m_GearNum++;
    }

    private void AddDownForce()
    {
        Rigidbody body = WheelBody;
        body.AddForce(-Transform.Up * m_Downforce * body.Velocity.Length());
    }

    private void CheckForWheelSpin()
    {
        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i].GetGroundHit(out WheelHit hit);
            if (MathF.Abs(hit.ForwardSlip) >= m_SlipLimit || MathF.Abs(hit.SidewaysSlip) >= m_SlipLimit)
            {
                m_WheelEffects[i].EmitTyreSmoke();
                // One skid sound for the car: once it plays, other slipping wheels only smoke.
                if (!AnySkidSoundPlaying())
                    m_WheelEffects[i].PlaySkidSound();
                continue;
            }
            if (m_WheelEffects[i].IsSkidSoundPlaying)
                m_WheelEffects[i].StopSkidSound();
            m_WheelEffects[i].EndSkidTrail();
        }
    }

    private void TractionControl()
    {
        WheelHit hit;
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++)
                {
                    m_WheelColliders[i].GetGroundHit(out hit);
                    AdjustTorque(hit.ForwardSlip);
                }
                break;
            case CarDriveType.RearWheelDrive:
                m_WheelColliders[2].GetGroundHit(out hit);
                AdjustTorque(hit.ForwardSlip);
                m_WheelColliders[3].GetGroundHit(out hit);
                AdjustTorque(hit.ForwardSlip);
                break;
            case CarDriveType.FrontWheelDrive:
                m_WheelColliders[0].GetGroundHit(out hit);
                AdjustTorque(hit.ForwardSlip);
                m_WheelColliders[1].GetGroundHit(out hit);
                AdjustTorque(hit.ForwardSlip);
                break;
        }
    }

    private void AdjustTorque(float forwardSlip)
    {
        if (forwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f)
        {
            m_CurrentTorque -= 10f * m_TractionControl;
        }
        else
        {
            m_CurrentTorque += 10f * m_TractionControl;
            if (m_CurrentTorque > m_FullTorqueOverAllWheels)
                m_CurrentTorque = m_FullTorqueOverAllWheels;
        }
    }

    private bool AnySkidSoundPlaying()
    {
        for (int i = 0; i < 4; i++)
            if (m_WheelEffects[i].IsSkidSoundPlaying)
                return true;
        return false;
    }

    private static float CurveFactor(float factor) => 1f - ((1f - factor) * (1f - factor));

    private static float ULerp(float from, float to, float value) => ((1f - value) * from) + (value * to);

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * MathX.Rad2Deg;
    }
}
