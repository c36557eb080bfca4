/*
 * Enabled toggles register here and leave when disabled, so the list follows the order of
 * enabling. A toggle's setter asks IsOnlyOneOn before a notifying switch-off, and calls
 * TurnOthersOff once it is on. Start picks a toggle if none is on.
 */
using BayRush.Platform.Core;

namespace BayRush.Platform.Ui;

/// <summary>Keeps exactly one of its toggles on (unless switching all off is allowed): the quality toggles.</summary>
public sealed class ToggleGroup : Component
{
    [SceneField] public bool allowSwitchOff;

    [NonSceneField] private readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
            toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != t && toggles[i].isOn)
                return false;
        return true;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == on || !t.isOn)
                continue;
            // Toggle.Set marks the new toggle on before calling this; with it registered,
            // IsOnlyOneOn is false for t, so the notifying switch-off isn't refused.
            if (notify)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < toggles.Count; i++)
                if (toggles[i].isOn)
                    return toggles[i];
            return null;
        }
    }

    protected internal override void Start()
    {
        // Chosen silently, so the toggle's bound operations and listeners don't run for this
        // default.
        if (!allowSwitchOff && ActiveToggle == null && toggles.Count > 0)
            toggles[0].SetIsOnWithoutNotify(true);
    }
}
