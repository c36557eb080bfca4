using BayRush.Platform.Core;

namespace BayRush.Platform.Tests.Ui;

/// <summary>Operations for UI bindings that count their calls.</summary>
public sealed class UiTally : Component
{
    public int clicks;
    public int changes;
    public bool lastState;

    public void Hit() => clicks++;

    public void Changed(bool on)
    {
        changes++;
        lastState = on;
    }
}
