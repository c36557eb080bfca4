using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Scenes;

namespace BayRush.Platform.Ui;

/// <summary>A click calls the operations bound in the scene file, in order. Enter, Escape or a shortcut key may click it too.</summary>
public sealed class Button : Selectable
{
    [SceneField] public List<OperationBinding> onClick = new();
    /// <summary>Enter clicks it while it is shown and interactable (a dialog's default).</summary>
    [SceneField] public bool submitOnEnter;
    /// <summary>Escape clicks it while it is shown and interactable (back, close).</summary>
    [SceneField] public bool cancelOnEscape;
    /// <summary>A key that clicks it while it is shown and interactable (R for restart, say).</summary>
    [SceneField] public Key shortcut;

    /// <summary>Code listeners, called after the bound operations.</summary>
    [field: NonSceneField]
    public event Action? Clicked;

    /// <summary>Clicks the button as a player would: nothing happens when it is not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable)
            return;
        for (int i = 0; i < onClick.Count; i++)
            onClick[i].Invoke();
        Clicked?.Invoke();
    }

    internal override void OnPointerClick() => Click();
}
