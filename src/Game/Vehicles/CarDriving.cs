using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Game.Vehicles;

/// <summary>
/// The simple arcade drive: no wheel physics, the car is shifted along its forward axis by a speed that
/// builds under "Vertical" and turns under "Horizontal". Leaving a "Jump" trigger puts it in the air,
/// where it neither steers nor accelerates; entering a "Track" trigger puts it back on the ground.
/// </summary>
/// <remarks>
/// The speed is a distance per physics step, not per second, so the car's pace follows the step length.
/// </remarks>
public sealed class CarDriving : Component
{
    public float topSpeed = 100f;
    public float accelerationRate = 0.4f;
    public float currentSpeed;
    public float decelerationRate = 0.1f;
    public float topSpeedNormalized;
    public Rigidbody rb = null!;
    public bool grounded = true;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>()!;
        topSpeedNormalized = topSpeed / 100f;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        if (grounded)
        {
            float h = Input.GetAxis("Horizontal");
            rb.Constraints = RigidbodyConstraints.None;
            float v = Input.GetAxis("Vertical");
            float speed = currentSpeed;
            // The pull back towards zero grows with the speed, so holding the throttle settles at 15 × the rate.
            if (v > 0f)
                currentSpeed = speed + (accelerationRate * dt) + (speed / -15f * dt);
            else if (v < 0f)
                currentSpeed = speed - (accelerationRate * dt) + (speed / 15f * dt);
            else if (currentSpeed > 0f)
                currentSpeed -= decelerationRate * dt;
            else if (currentSpeed < 0f)
                currentSpeed += decelerationRate * dt;

            if (h != 0f)
                t.Rotate(t.Up * 2f * h, Space.Self);
            if (currentSpeed > topSpeedNormalized)
                currentSpeed += accelerationRate * -1.8f * dt;
        }

        t.Translate(new System.Numerics.Vector3(0f, 0f, currentSpeed), Space.Self);
        Log.Debug($"{grounded}");

        if (!grounded)
        {
            currentSpeed -= decelerationRate * dt;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Track")
            grounded = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag.Contains("Jump", StringComparison.Ordinal))
            grounded = false;
    }
}
