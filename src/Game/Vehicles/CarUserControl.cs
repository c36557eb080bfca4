using BayRush.Platform.Core;

namespace BayRush.Game.Vehicles;

/// <summary>
/// Drives the player's car from the "Horizontal" and "Vertical" axes of the touch-capable reader while
/// the race allows it: the on-screen pedals when they are held, the keyboard or gamepad otherwise.
/// </summary>
public sealed class CarUserControl : Component
{
    private CarController m_Car = null!;

    protected override void Awake() => m_Car = GetComponent<CarController>()!;

    protected override void FixedUpdate()
    {
        if (!m_Car.controlsEnabled)
            return;
        var reader = Engine.TouchInput;
        float h = reader.GetAxis("Horizontal");
        float v = reader.GetAxis("Vertical");
        // One axis is both pedals: up accelerates, down brakes and then reverses. No handbrake.
        m_Car.Move(h, v, v, 0f);
    }
}
