using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.Ui;

/// <summary>Text in the UI font: size in reference units, colour, alignment in its rect, optional wrapping.</summary>
public sealed class Label : UiElement
{
    [SceneField] public string text = "";
    [SceneField] public float fontSize = 28f;
    [SceneField] public Color color = Color.White;
    [SceneField] public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at spaces to fit the rect's width.</summary>
    [SceneField] public bool wrap;

    [SceneField]
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }
}
