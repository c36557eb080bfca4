using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>
/// A trigger volume that makes whatever enters it ride with a unit's car, and lets it go at the top
/// level of the scene when it leaves. No filter: every collider that enters is carried.
/// </summary>
public sealed class Elevator_SetAsChildOfElevator : Component
{
    public int ElevatorID;

    protected override void OnTriggerEnter(Collider other)
    {
        other.Transform.SetParent(Elevator_GlobalSystem.Player.SetPlayerAsChildOfElevator(ElevatorID), keepWorldPose: true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        other.Transform.SetParent(null, keepWorldPose: true);
    }
}
