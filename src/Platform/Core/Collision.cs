using System.Numerics;
namespace BayRush.Platform.Core;

/// <summary>What a collision start call is told about the other side of the contact.</summary>
/// <remarks>The physics world reuses one instance per call: read it inside the call, do not keep it.</remarks>
public sealed class Collision
{
    /// <summary>The other side's collider that touched.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's own object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's object's tag or, when that is untagged, the tag of its body's object.</summary>
    public string Tag { get; internal set; } = SceneObject.Untagged;

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The contact normal, pointing from the other side towards the receiver.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of the other side relative to the receiver at the contact point.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);
}
