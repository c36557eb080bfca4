using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Game.Vehicles;

/// <summary>
/// Trails its target from a fixed spot above and behind it on the world axes, easing in every physics
/// step. It never turns the camera: when the target turns round, the camera stays on the same side.
/// </summary>
public sealed class CameraFollow : Component
{
    public SceneObject target = null!;

    protected override void FixedUpdate()
    {
        Vector3 at = target.Transform.Position;
        var desired = new Vector3(at.X, at.Y + 7.5f, at.Z - 8f);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, Math.Clamp(Time.DeltaTime * 18f, 0f, 1f));
    }
}
