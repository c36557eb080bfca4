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

    [NonSceneField] private int shownSteer;
    [NonSceneField] private Quaternion shownRotation;
    [NonSceneField] private bool shown;

    protected internal override void Update()
    {
        // Most frames the steering has not changed: the same angle gives the same turn, already set.
        float steer = car!.CurrentSteerAngle;
        int bits = BitConverter.SingleToInt32Bits(steer);
        if (shown && bits == shownSteer && Transform.LocalRotation == shownRotation)
            return;
        Transform.LocalRotation = restRotation * Rotation.Euler(0f, steer, 0f);
        (shown, shownSteer, shownRotation) = (true, bits, Transform.LocalRotation);
    }
}
