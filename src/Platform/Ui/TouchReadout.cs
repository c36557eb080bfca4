using System.Globalization;
using BayRush.Platform.Core;

namespace BayRush.Platform.Ui;

/// <summary>Shows the touch reader's two axes in a label (the toolkit showcase); the text changes only when a value does.</summary>
public sealed class TouchReadout : Component
{
    [SceneField] public Label? label;

    [NonSceneField] private float shownH = float.NaN, shownV = float.NaN;

    protected internal override void LateUpdate()
    {
        if (label == null)
            return;
        float h = MathF.Round(Engine.TouchInput.GetAxis("Horizontal"), 2);
        float v = MathF.Round(Engine.TouchInput.GetAxis("Vertical"), 2);
        if (h == shownH && v == shownV)
            return;
        shownH = h;
        shownV = v;
        label.text = string.Create(CultureInfo.InvariantCulture, $"Horizontal {h:0.00}  Vertical {v:0.00}");
    }
}
