using System.Numerics;

namespace BayRush.Platform.Core;

/// <summary>What components ask of the physics world: rays against the colliders as of the last step.</summary>
public interface IPhysicsQueries
{
    /// <summary>
    /// Casts a ray against the colliders as of the last step. Triggers are hit unless
    /// <paramref name="includeTriggers"/> is false; a collider that holds the origin is passed through.
    /// </summary>
    bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true);

    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool includeTriggers = true);
}
