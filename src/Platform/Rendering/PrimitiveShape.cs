namespace BayRush.Platform.Rendering;

/// <summary>The generated meshes; <see cref="Composite"/> joins a renderer's parts into one mesh.</summary>
public enum PrimitiveShape
{
    Box,
    Cylinder,
    Sphere,
    Plane,
    Composite,
}
