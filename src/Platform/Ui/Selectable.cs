using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.Ui;

/// <summary>A UI element that takes the pointer: interactable flag and a colour per look.</summary>
public abstract class Selectable : UiElement
{
    [SceneField] public bool interactable = true;
    [SceneField] public Color normalColor = new(48, 92, 160);
    [SceneField] public Color hoverColor = new(70, 120, 195);
    [SceneField] public Color pressedColor = new(32, 64, 120);
    [SceneField] public Color disabledColor = new(110, 110, 120);

    [NonSceneField] internal bool hovered;
    [NonSceneField] internal bool pressed;
    [NonSceneField] internal bool focusShown;

    [SceneField]
    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>Whether a pointer can use it now: its own flag, its groups, and being shown.</summary>
    public bool IsInteractable => interactable && reachable && IsActiveAndEnabled;

    public override bool BlocksPointer => true;

    /// <summary>Whether it holds the keyboard focus and the focus is on show (after Tab or an arrow).</summary>
    public bool FocusShown => focusShown;

    public SelectableState State =>
        !interactable || !reachable ? SelectableState.Disabled
        : pressed ? SelectableState.Pressed
        : hovered || focusShown ? SelectableState.Hover
        : SelectableState.Normal;

    public Color CurrentColor => State switch
    {
        SelectableState.Hover => hoverColor,
        SelectableState.Pressed => pressedColor,
        SelectableState.Disabled => disabledColor,
        _ => normalColor,
    };

    /// <summary>The pointer went down and up over it.</summary>
    internal virtual void OnPointerClick() { }

    /// <summary>The pointer is held after going down over it.</summary>
    internal virtual void OnPointerDrag(Vector2 pointer) { }

    protected internal override void OnDisable()
    {
        hovered = false;
        pressed = false;
        focusShown = false;
    }
}
