using BayRush.Game.Profile;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Ui;

namespace BayRush.Game.Vehicles;

/// <summary>
/// Drives the player's car from the "Horizontal" and "Vertical" axes of the touch-capable reader while
/// the race allows it: the on-screen pedals when they are held, the keyboard or gamepad otherwise.
/// </summary>
/// <remarks>
/// Keys, gamepad buttons and the on-screen pads are switches, so the axes ramp them: the steering
/// leaves centre quickly when crawling into a bay and slowly at speed (a tap is a nudge, a hold never
/// spins the car), goes back to centre faster than it left, and the pedals reach full in a quarter of
/// a second. A stick and a recording's axis values are applied as they are.
/// </remarks>
public sealed class CarUserControl : Component
{
    // How fast a held key turns the front wheels at a standstill (degrees a second), and the speed
    // (mph) at which that has halved. As a rate of the wheels rather than of the axis it carries
    // over the car's own cut of the steering limit above 25 mph without a jump.
    private const float SteerDegreesParked = 72f;
    private const float SteerHalfRateSpeed = 12f;
    private const float SteerReturnFactor = 2.5f;
    private const float SteerReturnLeast = 3f;
    private const float PedalRise = 4f;
    private const float PedalReturn = 6f;

    private CarController m_Car = null!;
    private DriverOptions? options;
    private AxisDefinition? steering;
    private AxisDefinition? pedals;
    private bool tunedAxes;

    protected override void Awake() => m_Car = GetComponent<CarController>()!;

    protected override void Start()
    {
        options = FindObjectOfType<DriverOptions>();
        steering = Input.FindAxis("Horizontal");
        pedals = Input.FindAxis("Vertical");
    }

    protected override void FixedUpdate()
    {
        if (!m_Car.controlsEnabled)
            return;
        TuneAxes();
        var reader = Engine.TouchInput;
        float h = reader.GetAxis("Horizontal");
        float v = reader.GetAxis("Vertical");
        // One axis is both pedals: up accelerates, down brakes and then reverses. No handbrake.
        m_Car.Move(h, v, v, 0f);
    }

    protected override void OnDestroy()
    {
        // The axes outlive the scene: hand them back as the engine made them.
        if (!tunedAxes)
            return;
        if (steering != null)
        {
            steering.Sensitivity = AxisDefinition.DefaultSensitivity;
            steering.Gravity = AxisDefinition.DefaultGravity;
        }
        if (pedals != null)
        {
            pedals.Sensitivity = AxisDefinition.DefaultSensitivity;
            pedals.Gravity = AxisDefinition.DefaultGravity;
        }
    }

    /// <summary>
    /// The rate a held steering key moves the axis at <paramref name="mph"/>, per second, for a car
    /// whose full input now gives <paramref name="fullLock"/> degrees.
    /// </summary>
    internal static float SteerRise(float mph, float fullLock, float scale)
    {
        float degrees = SteerDegreesParked / (1f + (MathF.Max(0f, mph) / SteerHalfRateSpeed));
        return scale * degrees / MathF.Max(fullLock, 1f);
    }

    /// <summary>The rate the steering returns to centre once the keys are let go, per second.</summary>
    internal static float SteerReturn(float rise, float scale) => MathF.Max(SteerReturnLeast * scale, SteerReturnFactor * rise);

    private void TuneAxes()
    {
        // Set for the next frame's input: the speed changes little in one frame.
        tunedAxes = true;
        float scale = options != null && options.IsAlive ? options.SteeringScale : 1f;
        if (steering != null)
        {
            float rise = SteerRise(m_Car.CurrentSpeed, m_Car.FullSteerAngle, scale);
            steering.Sensitivity = rise;
            steering.Gravity = SteerReturn(rise, scale);
        }
        if (pedals != null)
        {
            pedals.Sensitivity = PedalRise;
            pedals.Gravity = PedalReturn;
        }
    }
}
