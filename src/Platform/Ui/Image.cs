using BayRush.Platform.Rendering;

namespace BayRush.Platform.Ui;

/// <summary>A filled rectangle: a colour, or a texture tinted by it. Disabling the component hides it.</summary>
public sealed class Image : UiElement
{
    public Color color = Color.White;
    /// <summary>Stops pointer hits (a panel over a menu); pass-through images leave this off.</summary>
    public bool blocksPointer = true;
    /// <summary>Corner rounding, 0 square to 1 fully round.</summary>
    public float roundness;

    /// <summary>Set from code (a downloaded picture); tinted by <see cref="color"/>.</summary>
    public Texture? Texture { get; set; }

    public override bool BlocksPointer => blocksPointer;
}
