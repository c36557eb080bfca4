using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>
/// A two-leaf sliding door (a car door or a hall door): the leaves' open and closed positions and the
/// state last asked for. The leaves move while an <see cref="Elevator_DoorOpen_Motor"/> is attached.
/// </summary>
public sealed class Elevator_DoorOpen_Controller : Component
{
    public Vector3 LOpen;
    public Vector3 LClose;
    public Vector3 ROpen;
    public Vector3 RClose;
    public Transform? L;
    public Transform? R;
    public bool NowWantOpen;
    public bool ChechStateOnStart;
    public bool SendStateToUnitContoller;

    // The motor this door attached last; one that has finished is on its way out and takes no more steps.
    [NonSceneField] private Elevator_DoorOpen_Motor? motor;

    protected override void Start()
    {
        if (ChechStateOnStart)
            DoorAction(NowWantOpen);
        ChechStateOnStart = false;
    }

    public void DoorAction(bool _open)
    {
        if (_open == NowWantOpen && !ChechStateOnStart)
            return;
        NowWantOpen = _open;
        // A motor that reported this frame is still attached until the frame ends but will not move
        // again, so a request in that window gets a fresh one instead of being lost.
        if (motor == null || motor.Finished || !motor.IsAlive)
            motor = GetComponent<Elevator_DoorOpen_Motor>() is { Finished: false } live && live.IsAlive ? live : AddComponent<Elevator_DoorOpen_Motor>();
        motor.LTarget = NowWantOpen ? LOpen : LClose;
        motor.RTarget = NowWantOpen ? ROpen : RClose;
        motor.L = L;
        motor.R = R;
        motor.DOC = this;
    }

    public void MotorDone()
    {
        if (!SendStateToUnitContoller)
            return;
        var unit = Transform.Parent?.SceneObject.GetComponent<Elevator_UnitContoller>();
        if (unit != null)
            unit.DoorIsClosed = !NowWantOpen;
    }
}
