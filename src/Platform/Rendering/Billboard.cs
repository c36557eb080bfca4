using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// A quad at its object's position that always faces the camera, alpha-blended over the scene and not
/// lit (a puff of tyre smoke, a glow). Fog still fades it with distance.
/// </summary>
public sealed class Billboard : Component
{
    /// <summary>A picture file (path in the assets folder); null draws a plain quad of <see cref="color"/>.</summary>
    public Texture? texture;
    public Color color = Color.White;
    /// <summary>Width and height in world units, before the object's scale.</summary>
    public Vector2 size = Vector2.One;
    /// <summary>Turn in the screen plane, degrees.</summary>
    public float rotation;
    public bool visible = true;

    /// <summary>Swappable at run time.</summary>
    public Texture? Texture
    {
        get => texture;
        set => texture = value;
    }

    protected internal override void OnEnable() => Engine.Graphics.Add(this);

    protected internal override void OnDisable() => owner?.Engine?.Graphics.Remove(this);
}
