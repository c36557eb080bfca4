using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>One cabin button: a lit and an unlit element, of which one is shown.</summary>
public sealed class Elevator_ButtonPanel_ButtonContoller : Component
{
    public Transform? ElementOff;
    public Transform? ElementOn;

    public void ActivateButton()
    {
        Elevator_Lights.Show(ElementOn, true);
        Elevator_Lights.Show(ElementOff, false);
    }

    public void DeactivateButton()
    {
        Elevator_Lights.Show(ElementOn, false);
        Elevator_Lights.Show(ElementOff, true);
    }
}
