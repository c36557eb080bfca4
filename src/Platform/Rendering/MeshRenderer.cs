using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's transform: a generated primitive, a composition of primitives, or a
/// mesh set from code. The renderer owns its material: changing it changes no other renderer.
/// </summary>
public sealed class MeshRenderer : Component
{
    [SceneField] public PrimitiveShape shape = PrimitiveShape.Box;
    /// <summary>The primitives of a <see cref="PrimitiveShape.Composite"/>, in this object's space.</summary>
    [SceneField] public List<MeshPart> parts = new();
    /// <summary>The measurements of a recipe shape; renderers with equal recipes share one mesh.</summary>
    [SceneField] public MeshRecipe? recipe;
    [SceneField] public Color color = Color.White;
    /// <summary>A picture file (path in the assets folder) tinted by <see cref="color"/>.</summary>
    [SceneField] public Texture? texture;
    /// <summary>Hidden renderers keep their object alive and drawn nothing.</summary>
    [SceneField] public bool visible = true;
    [SceneField] public bool castShadows = true;
    /// <summary>Drawn with alpha blending (smoke, glass).</summary>
    [SceneField] public bool transparent;
    /// <summary>Shows its colour whatever the light, 0 to 1: lamps.</summary>
    [SceneField] public float emission;
    /// <summary>Sun highlight and sky reflection, 0 to 1: glass.</summary>
    [SceneField] public float gloss;

    [NonSceneField] private Mesh? mesh;
    [NonSceneField] private Material? material;
    [NonSceneField] private bool registered;
    [NonSceneField] private float fade = 1f;

    [SceneField]
    public Mesh Mesh
    {
        get => mesh ??= shape == PrimitiveShape.Composite ? Mesh.Combine(parts) : Mesh.FromRecipe(shape, recipe);
        set => mesh = value;
    }

    /// <summary>This renderer's own material, made from <see cref="color"/> on first use.</summary>
    [SceneField]
    public Material Material
    {
        get
        {
            if (material == null)
            {
                material = new Material(color, texture) { Transparent = transparent, Emission = MathX.Clamp01(emission), Gloss = MathX.Clamp01(gloss) };
            }
            return material;
        }
        set => material = value;
    }

    /// <summary>Swaps this renderer's main texture (its own material only); null shows the colour alone.</summary>
    public void SetTexture(Texture? value)
    {
        texture = value;
        Material.MainTexture = value;
    }

    /// <summary>
    /// How much of the renderer shows, 0 to 1; below 1 it is drawn see-through, after the solid
    /// surfaces. Set each frame by whoever fades it (the follow camera fades props out of its way).
    /// </summary>
    public float Fade
    {
        get => fade;
        set => fade = MathX.Clamp01(value);
    }

    /// <summary>Made by a <see cref="StaticBatch"/> from many objects: it has no single footprint for a blob shadow.</summary>
    public bool IsBatch { get; internal set; }

    /// <summary>A <see cref="BlobShadow"/> above it draws the patch for the whole object, so it gets none of its own.</summary>
    public bool UnderBlobShadow { get; internal set; }

    /// <summary>
    /// A pose in the object's own space applied to the picture only (a coin's spin and bob): the
    /// transform, and any collider on it, stay where they are.
    /// </summary>
    public System.Numerics.Matrix4x4 DrawPose { get; set; } = System.Numerics.Matrix4x4.Identity;

    /// <summary>Whether the renderer is drawn this frame.</summary>
    public bool IsDrawn => visible && registered;

    protected internal override void OnEnable()
    {
        Engine.Graphics.Add(this);
        registered = true;
    }

    protected internal override void OnDisable()
    {
        registered = false;
        owner?.Engine?.Graphics.Remove(this);
    }
}
