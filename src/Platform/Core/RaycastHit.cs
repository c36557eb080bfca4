using System.Numerics;
namespace BayRush.Platform.Core;

/// <summary>The first collider a ray met: where, facing which way, and how far from the origin.</summary>
public struct RaycastHit
{
    public Collider? Collider { get; internal set; }
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }

    /// <summary>The object of the collider hit.</summary>
    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>The tag of the collider's own object.</summary>
    public readonly string Tag => Collider?.Tag ?? SceneObject.Untagged;
}
