namespace BayRush.Platform.Rendering;

/// <summary>
/// The generated meshes. Box to Plane are unit sized; RoundedBox, Lofted, Wheel and Torus are built
/// from a renderer's <see cref="MeshRecipe"/>; <see cref="Composite"/> joins a renderer's parts into one mesh.
/// </summary>
public enum PrimitiveShape
{
    Box,
    Cylinder,
    Sphere,
    Plane,
    Composite,
    RoundedBox,
    Lofted,
    Wheel,
    Torus,
}
