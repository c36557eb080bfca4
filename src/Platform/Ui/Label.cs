using BayRush.Platform.Rendering;

namespace BayRush.Platform.Ui;

/// <summary>Text in the UI font: size in reference units, colour, alignment in its rect, optional wrapping.</summary>
public sealed class Label : UiElement
{
    public string text = "";
    public float fontSize = 28f;
    public Color color = Color.White;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at spaces to fit the rect's width.</summary>
    public bool wrap;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }
}
