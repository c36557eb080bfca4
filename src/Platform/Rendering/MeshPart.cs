using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>One primitive of a composed mesh, placed in the renderer's own space.</summary>
[Serializable]
public sealed class MeshPart
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Vector3 position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
}
