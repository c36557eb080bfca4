using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>One primitive of a composed mesh, placed in the renderer's own space.</summary>
[Serializable]
public sealed class MeshPart
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    /// <summary>The measurements of a recipe shape (a rounded box, a wheel...); unit primitives ignore it.</summary>
    public MeshRecipe? recipe;
    public Vector3 position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;

    /// <summary>The part's mesh before it is placed.</summary>
    public Mesh Mesh => Mesh.FromRecipe(shape, recipe);
}
