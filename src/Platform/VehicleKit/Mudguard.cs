using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.VehicleKit;

/// <summary>Turns a front mudguard with the car's steering, about its own up axis.</summary>
public sealed class Mudguard : Component
{
    [NonSceneField] private IVehicleReadings? car;
    [NonSceneField] private Quaternion restRotation = Quaternion.Identity;

    protected internal override void Start()
    {
        car = GetComponentInParent<IVehicleReadings>() ?? throw new InvalidOperationException($"{Name}: a {nameof(Mudguard)} belongs on a car.");
        restRotation = Transform.LocalRotation;
    }

    protected internal override void Update() =>
        Transform.LocalRotation = restRotation * Rotation.Euler(0f, car!.CurrentSteerAngle, 0f);
}
