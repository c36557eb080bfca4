using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>
/// One trip of an elevator car. Attached to the car by its unit for the length of the trip: waits for
/// the car door to close, then moves a travel height toward the target stage every physics step,
/// reporting each stage it passes, and removes itself at the arrival.
/// </summary>
/// <remarks>
/// Stage heights are the world heights of the unit's hall doors, read afresh every step.
/// </remarks>
public sealed class Elevator_Box_Motor : Component
{
    private const float ArrivalReach = 0.3f;
    private const float StageReach = 0.1f;

    public int TargetStage;
    public Elevator_UnitContoller? UnitContoller;
    public bool SFXPlay;
    public bool SimulateOrReal;
    public bool InstantlyTeleport;
    public Vector3 pos;
    public float movingSpeed;

    [NonSceneField] private bool complete;

    protected override void Start()
    {
        UnitContoller = FindUnit();
        pos = Transform.Position;
        movingSpeed = Elevator_GlobalSystem.ElevatorsSpeedStatic;
    }

    protected override void FixedUpdate()
    {
        if (complete)
            return;
        UnitContoller ??= FindUnit();
        var unit = UnitContoller!;
        if (!unit.DoorIsClosed || GetComponent<Elevator_DoorOpen_Motor>() != null)
            return;
        if (!SFXPlay && !InstantlyTeleport)
        {
            unit.PlaySFX(Elevator_GlobalSystem.MotorSFXstatic);
            SFXPlay = true;
        }
        if (!unit.HasStage(TargetStage - 1))
        {
            // The unit refuses such trips; a hall door destroyed mid-trip ends this one where it stands.
            Log.Warning($"Elevator trip to stage {TargetStage} ended: the stage's hall door is gone.");
            unit.StopSFX();
            complete = true;
            Destroy(this);
            return;
        }
        Vector3 target = StagePosition(unit, TargetStage - 1);
        if (MathF.Abs(target.Y - pos.Y) <= ArrivalReach)
        {
            MotorComplete();
            return;
        }
        var halls = unit.HallDoorController;
        for (int i = 0; i < halls.Count; i++)
            if (unit.HasStage(i) && MathF.Abs(StagePosition(unit, i).Y - pos.Y) < StageReach)
                unit.ChangeCurrentStage(i + 1);
        pos.Y = MoveTowards(pos, target, movingSpeed * Time.DeltaTime).Y;
        if (InstantlyTeleport)
            MotorComplete();
        else if (!SimulateOrReal)
            Transform.Position = pos;
    }

    public void MotorComplete()
    {
        if (complete)
            return;
        var unit = UnitContoller ??= FindUnit();
        Vector3 at = Transform.Position;
        Transform.Position = new Vector3(at.X, StagePosition(unit!, TargetStage - 1).Y, at.Z);
        unit!.StopSFX();
        unit.ChangeCurrentStage(TargetStage);
        complete = true;
        Destroy(this);
    }

    private Elevator_UnitContoller? FindUnit() => Transform.Parent?.SceneObject.GetComponent<Elevator_UnitContoller>();

    private static Vector3 StagePosition(Elevator_UnitContoller unit, int index) => unit.HallDoorController[index]!.Transform.Position;

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        Vector3 gap = to - from;
        float distance = gap.Length();
        return distance <= maxDistance || distance == 0f ? to : from + (gap / distance * maxDistance);
    }
}
