using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Game.Vehicles;

/// <summary>Keeps a visual wheel on the pose of its wheel collider, every frame.</summary>
public sealed class CarWheel : Component
{
    public WheelCollider targetWheel = null!;
    public Vector3 wheelPosition;
    public Quaternion wheelRotation;

    protected override void Update()
    {
        targetWheel.GetWorldPose(out wheelPosition, out wheelRotation);
        Transform.SetPositionAndRotation(wheelPosition, wheelRotation);
    }
}
