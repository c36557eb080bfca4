namespace BayRush.Platform.Core;

/// <summary>
/// A collision volume, as trigger and collision calls and casts name it. A trigger reports overlaps and
/// never pushes. The physics world's own colliders (box, sphere, capsule) derive from it.
/// </summary>
public abstract class Collider : Component
{
    // Only the physics world's colliders exist: it is the one that steps them.
    private protected Collider() { }
}
