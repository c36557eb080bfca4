namespace BayRush.Platform.Ui;

/// <summary>How a button, toggle or slider looks now.</summary>
public enum SelectableState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
