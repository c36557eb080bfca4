using BayRush.Platform.Core;

namespace BayRush.Game.Scenery;

/// <summary>Spins a fan about its own z axis at <see cref="speed"/> degrees per second.</summary>
public sealed class CoolerRotation : Component
{
    public float speed = 10f;

    protected override void FixedUpdate()
    {
        Transform.Rotate(0f, 0f, speed * Time.DeltaTime, Space.Self);
    }
}
