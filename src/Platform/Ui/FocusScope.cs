using BayRush.Platform.Core;

namespace BayRush.Platform.Ui;

/// <summary>
/// Marks a panel or menu whose buttons and toggles the keyboard and gamepad can reach. While it is
/// shown and takes input, the topmost such panel owns the keys: Tab, Shift+Tab and the arrows move the
/// focus among its selectables, Enter presses the focused one, and Escape and the shortcut keys only
/// answer buttons inside it. With no panel open, nothing takes the focus (arrows drive the car).
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Focused when the panel opens, if it can be used then; otherwise its first selectable.</summary>
    [SceneField] public Selectable? firstFocus;
    /// <summary>Whether the up and down arrows move the focus (off where they already mean something).</summary>
    [SceneField] public bool upDown = true;
    /// <summary>Whether the left and right arrows move the focus.</summary>
    [SceneField] public bool leftRight = true;
    /// <summary>Also takes every selectable that lies in no panel of its own, on any canvas (a menu screen).</summary>
    [SceneField] public bool catchAll;

    [NonSceneField] internal bool open;

    /// <summary>Whether it was shown and took input at the last layout.</summary>
    public bool IsOpen => open && IsActiveAndEnabled;
}
