using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>A hall call button, carried by the hall door of its stage.</summary>
public sealed class Elevator_CallButton : Component
{
    public Transform? CallButton_ElementOn;
    public Transform? CallButton_ElementOff;

    public void ActivateButton()
    {
        Elevator_Lights.Show(CallButton_ElementOn, true);
        Elevator_Lights.Show(CallButton_ElementOff, false);
    }

    public void DeactivateButton()
    {
        Elevator_Lights.Show(CallButton_ElementOn, false);
        Elevator_Lights.Show(CallButton_ElementOff, true);
    }
}
