using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Physics;

/// <summary>Where a wheel touches the ground and how its tyre slips there; all zero in the air.</summary>
public struct WheelHit
{
    /// <summary>The collider the wheel stands on.</summary>
    public Collider? Collider { get; internal set; }
    public Vector3 Point { get; internal set; }

    /// <summary>The ground's normal; zero while the wheel is in the air.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>The tyre's rolling direction along the ground.</summary>
    public Vector3 ForwardDir { get; internal set; }

    /// <summary>The tyre's right, along the axle on the ground.</summary>
    public Vector3 SidewaysDir { get; internal set; }

    /// <summary>The suspension's push on the car in newtons, bump stop included.</summary>
    public float Force { get; internal set; }

    /// <summary>(spin speed − ground speed) / max(|ground speed|, 1 m/s): −1 for a locked wheel sliding forward.</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>Slip angle in radians, within ±π/2; positive when the tyre slides to its right.</summary>
    public float SidewaysSlip { get; internal set; }

    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}
