/*
 * Polls the keyboard every frame and passes presses to unit 0 through the static operations of
 * Elevator_GlobalSystem, which needs its unit list filled by then. Trip keys must first pass Idle;
 * the door and demonstration keys skip it.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Game.Elevator;

/// <summary>
/// Keyboard control of unit 0 from the main row's digit keys, one key per trip mode, and the panel
/// demonstration started eight seconds into the scene.
/// </summary>
public sealed class Elevator_CallMethodDemonstration : Component
{
    private const float DemoDelay = 8f;

    protected override void Start()
    {
        Invoke(nameof(InvokeLaunchDemo), DemoDelay);
    }

    /// <summary>
    /// A panel whose demonstration already runs is left as it is, so an earlier press of 9 does no
    /// harm.
    /// </summary>
    public void InvokeLaunchDemo() => Elevator_GlobalSystem.ButtonPanel.Demonstration(0, true);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Digit0))
            Elevator_GlobalSystem.Doors.CloseAllDoorOfUnit(0);
        // The state is read from the unit's first panel, but the switch reaches all of them.
        if (Input.GetKeyDown(Key.Digit9))
            Elevator_GlobalSystem.ButtonPanel.Demonstration(0, !Elevator_GlobalSystem.ButtonPanel.DemoActive(0));
        // Idle is tested after the key, so its warning is logged only on a press.
        if (Input.GetKeyDown(Key.Digit1) && Idle())
            Elevator_GlobalSystem.Elevator.CallToStageSimulate(0, 1);
        if (Input.GetKeyDown(Key.Digit2) && Idle())
            Elevator_GlobalSystem.Elevator.CallToStageSimulate(0, 2);
        if (Input.GetKeyDown(Key.Digit3) && Idle())
            Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 1);
        if (Input.GetKeyDown(Key.Digit4) && Idle())
            Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 2);
        if (Input.GetKeyDown(Key.Digit5) && Idle())
            Elevator_GlobalSystem.Elevator.CallToStageNow(0, 1);
        if (Input.GetKeyDown(Key.Digit6) && Idle())
            Elevator_GlobalSystem.Elevator.CallToStageNow(0, 2);
    }

    /// <summary>
    /// Stricter than ChangeTargetStage, which ignores calls during a trip but accepts them while
    /// the car door moves; here both count as busy.
    /// </summary>
    private bool Idle()
    {
        if (!Elevator_GlobalSystem.Elevator.ElevatorBusy(0))
            return true;
        Log.Warning("Elevator Busy");
        return false;
    }
}
