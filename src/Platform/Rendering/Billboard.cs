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
    [SceneField] public Texture? texture;
    [SceneField] public Color color = Color.White;
    /// <summary>Width and height in world units, before the object's scale.</summary>
    [SceneField] public Vector2 size = Vector2.One;
    /// <summary>Turn in the screen plane, degrees.</summary>
    [SceneField] public float rotation;
    [SceneField] public bool visible = true;

    /// <summary>Swappable at run time.</summary>
    [SceneField]
    public Texture? Texture
    {
        get => texture;
        set => texture = value;
    }

    protected internal override void OnEnable() => Engine.Graphics.Add(this);

    protected internal override void OnDisable() => owner?.Engine?.Graphics.Remove(this);
}
