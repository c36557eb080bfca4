using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Game.Scenery;

/// <summary>
/// Swings a prop one unit either side of the midpoint between its start and <see cref="desiredPos"/>,
/// with a period of π seconds of game time.
/// </summary>
/// <remarks>
/// The swing follows the absolute game time, so every swinging prop moves in phase; the reach is always
/// one unit, whatever the distance to <see cref="desiredPos"/>.
/// </remarks>
public sealed class PingPongMove : Component
{
    public Vector3 desiredPos;
    private Vector3 center;
    private Vector3 direction;

    protected override void Start()
    {
        Vector3 p = Transform.Position;
        center = p + ((desiredPos - p) / 2f);
        direction = Normalized(desiredPos - p);
    }

    protected override void Update()
    {
        Transform.Position = center + (MathF.Sin(2f * Time.TimeSinceStart) * direction);
    }

    // A zero-length stroke must leave the prop standing, not send it to NaN.
    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
