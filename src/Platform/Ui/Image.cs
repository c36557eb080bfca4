using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.Ui;

/// <summary>A filled rectangle: a colour, or a texture tinted by it. Disabling the component hides it.</summary>
public sealed class Image : UiElement
{
    [SceneField] public Color color = Color.White;
    /// <summary>Stops pointer hits (a panel over a menu); pass-through images leave this off.</summary>
    [SceneField] public bool blocksPointer = true;
    /// <summary>Corner rounding, 0 square to 1 fully round.</summary>
    [SceneField] public float roundness;

    /// <summary>Set from code (a downloaded picture); tinted by <see cref="color"/>.</summary>
    [SceneField]
    public Texture? Texture { get; set; }

    public override bool BlocksPointer => blocksPointer;
}
