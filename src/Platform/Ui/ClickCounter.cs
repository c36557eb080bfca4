using BayRush.Platform.Core;

namespace BayRush.Platform.Ui;

/// <summary>Counts calls of <see cref="Increment"/> and shows the count in a label (the toolkit showcase).</summary>
public sealed class ClickCounter : Component
{
    [SceneField] public Label? label;
    [SceneField] public int count;
    /// <summary>The label's text; {0} is the count.</summary>
    [SceneField]
    public string format = "Clicked {0} times";

    public void Increment()
    {
        count++;
        if (label != null)
            label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, count);
    }
}
