using BayRush.Platform.Audio;
using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>
/// Knows every elevator unit of its scene. Publishes the units, the travel speed and the sounds in
/// process-wide fields when it is created, sends each unit to its start stage before its first frame,
/// and offers static operations that drive a unit by its number.
/// </summary>
/// <remarks>
/// The static fields are this game's one exception to the engine's no-statics rule: they stay after
/// the scene unloads and are overwritten by the next global component created. They are kept per
/// thread: the game has one, and engines stepped side by side on other threads (tests) then never
/// drive each other's lifts.
/// </remarks>
public sealed class Elevator_GlobalSystem : Component
{
    public List<Elevator_UnitContoller> ElevatorUnits = new();
    [ThreadStatic] private static List<Elevator_UnitContoller>? elevators;

    public static List<Elevator_UnitContoller> Elevators
    {
        get => elevators ??= new();
        set => elevators = value;
    }
    public List<int> StartStage = new();
    public float ElevatorsSpeed;
    [ThreadStatic] public static float ElevatorsSpeedStatic;
    public AudioClip? BingSFX;
    public float BingVolume = 1f;
    public AudioClip? DoorSFX;
    public float DoorVolume = 0.3f;
    public AudioClip? MotorSFX;
    public float MotorVolume = 0.25f;
    [ThreadStatic] public static AudioClip? BingSFXstatic;
    [ThreadStatic] public static AudioClip? DoorSFXstatic;
    [ThreadStatic] public static AudioClip? MotorSFXstatic;
    [ThreadStatic] public static float BingVolumeStatic;
    [ThreadStatic] public static float DoorVolumeStatic;
    [ThreadStatic] public static float MotorVolumeStatic;

    protected override void Awake()
    {
        ElevatorsSpeedStatic = ElevatorsSpeed;
        Elevators = ElevatorUnits;
        BingSFXstatic = BingSFX;
        DoorSFXstatic = DoorSFX;
        MotorSFXstatic = MotorSFX;
        BingVolumeStatic = BingVolume;
        DoorVolumeStatic = DoorVolume;
        MotorVolumeStatic = MotorVolume;
    }

    protected override void Start()
    {
        for (int i = 0; i < Elevators.Count; i++)
            Elevators[i].ChangeTargetStage(StartStage[i], true, false);
    }

    public static class Doors
    {
        public static void CloseAllDoorOfUnit(int _unitID) => Elevators[_unitID].CloseAllDoorOfUnit();
        public static void CloseElevatorDoor(int _unitID) => Elevators[_unitID].CloseElevatorDoor();
        public static void CloseHallDoor(int _unitID, int _hallID) => Elevators[_unitID].CloseHallDoor(_hallID);
        public static void OpenAllDoorOfUnit(int _unitID) => Elevators[_unitID].OpenAllDoorOfUnit(false);
        public static void OpenElevatorDoor(int _unitID) => Elevators[_unitID].OpenElevatorDoor(false);
        public static void OpenHallDoor(int _unitID, int _hallID) => Elevators[_unitID].OpenHallDoor(_hallID, false);
    }

    public static class ButtonPanel
    {
        public static void Undraw(int _unitID) => Elevators[_unitID].BPUndraw();
        public static void DisableButtons(int _unitID) => Elevators[_unitID].BPDisableButtons();
        public static void EnableButton(int _unitID, int _buttonID) => Elevators[_unitID].BPEnableButton(_buttonID);
        public static void DisableButton(int _unitID, int _buttonID) => Elevators[_unitID].BPDisableButton(_buttonID);
        public static void DrawArrow(int _unitID, bool _up, bool _down) => Elevators[_unitID].BPDrawArrow(_up, _down);
        public static void DrawNum(int _unitID, int _num) => Elevators[_unitID].BPDrawNum(_num);
        public static void Demonstration(int _unitID, bool _on) => Elevators[_unitID].BPDemonstration(_on);
        public static bool DemoActive(int _unitID) => Elevators[_unitID].BPDemoActive();
    }

    public static class Elevator
    {
        public static void CallToStagePhysically(int _unitID, int _stageID) => Elevators[_unitID].ChangeTargetStage(_stageID, false, false);
        public static void CallToStageSimulate(int _unitID, int _stageID) => Elevators[_unitID].ChangeTargetStage(_stageID, true, false);
        public static void CallToStageNow(int _unitID, int _stageID) => Elevators[_unitID].ChangeTargetStage(_stageID, true, true);
        public static bool ElevatorBusy(int _unitID) => Elevators[_unitID].ElevatorBusy();
    }

    public static class CallButton
    {
        public static void EnableButton(int _unitID, int _buttonID) => Elevators[_unitID].CBEnableButton(_buttonID);
        public static void DisableButton(int _unitID, int _buttonID) => Elevators[_unitID].CBDisableButton(_buttonID);

        public static void EnableAllButton(int _unitID)
        {
            var unit = Elevators[_unitID];
            for (int i = 0; i < unit.HallDoorController.Count; i++)
                unit.CBEnableButton(i);
        }

        public static void DisableAllButton(int _unitID)
        {
            var unit = Elevators[_unitID];
            for (int i = 0; i < unit.HallDoorController.Count; i++)
                unit.CBDisableButton(i);
        }
    }

    public static class SFX
    {
        public static void PlayBing(int _unitID) => Elevators[_unitID].PlaySFX(BingSFXstatic);
        public static void PlayDoor(int _unitID) => Elevators[_unitID].PlaySFX(DoorSFXstatic);
        public static void PlayMotor(int _unitID) => Elevators[_unitID].PlaySFX(MotorSFXstatic);
        public static void StopSFX(int _unitID) => Elevators[_unitID].StopSFX();
    }

    public static class Player
    {
        /// <summary>The unit's car, for a caller that wants to re-parent a rider to it.</summary>
        public static Transform SetPlayerAsChildOfElevator(int _unitID) => Elevators[_unitID].ElevatorDoorController!.Transform;
    }
}
