using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Platform.Ui;

/// <summary>
/// An on-screen driving control: held while a finger (or the held mouse) is on it, and sliding from
/// one to the next switches at once, like pedals. It feeds <see cref="TouchInput"/>, not clicks.
/// </summary>
public sealed class TouchButton : Selectable
{
    [SceneField] public TouchControl control;

    /// <summary>Whether it is held this frame.</summary>
    public bool IsHeld => held;

    internal bool held;

    protected internal override void OnDisable()
    {
        base.OnDisable();
        held = false;
    }
}
