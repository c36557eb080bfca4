using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Game.Scenery;

/// <summary>Turns a prop by fixed angles every physics step, about its own axes.</summary>
/// <remarks>The angles are per step, not per second: the turning rate follows the step rate.</remarks>
public sealed class GeneralRotation : Component
{
    public float rotationSpeedX;
    public float rotationSpeedY;
    public float rotationSpeedZ;

    protected override void FixedUpdate()
    {
        // One Euler rotation in the local frame: roll, then pitch, then yaw.
        Transform.Rotate(new Vector3(rotationSpeedX, rotationSpeedY, rotationSpeedZ), Space.Self);
    }
}
