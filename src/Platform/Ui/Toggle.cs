using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Scenes;

namespace BayRush.Platform.Ui;

/// <summary>
/// An on/off box. A change calls the bound operations (an operation taking a bool gets the new state);
/// <see cref="SetIsOnWithoutNotify"/> changes it silently, for showing a stored setting.
/// </summary>
public sealed class Toggle : Selectable
{
    [SceneField] public bool isOn;
    [SceneField] public List<OperationBinding> onValueChanged = new();
    /// <summary>At most one toggle of a group is on; clicking the one that is on leaves it on.</summary>
    [SceneField] public ToggleGroup? group;
    [SceneField] public Color checkColor = Color.White;

    /// <summary>Code listeners, called after the bound operations with the new state.</summary>
    [field: NonSceneField]
    public event Action<bool>? ValueChanged;

    [SceneField]
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
            return;
        if (!value && group != null && !group.allowSwitchOff && notify && group.IsOnlyOneOn(this))
            return;
        isOn = value;
        if (value && group != null)
            group.TurnOthersOff(this, notify);
        if (!notify)
            return;
        for (int i = 0; i < onValueChanged.Count; i++)
            onValueChanged[i].Invoke(value);
        ValueChanged?.Invoke(value);
    }

    internal override void OnPointerClick()
    {
        if (IsInteractable)
            IsOn = !isOn;
    }

    protected internal override void OnEnable() => group?.Register(this);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }
}
