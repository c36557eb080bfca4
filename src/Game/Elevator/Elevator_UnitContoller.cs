using BayRush.Platform.Audio;
using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>
/// One elevator unit: the car (the car door's object, a child of this one), a hall door with a call
/// button per stage, and the cabin panels. Starts trips, reacts to stage passes and arrivals, drives
/// the doors, lights and sounds.
/// </summary>
/// <remarks>
/// The unit keeps no per-frame work: a trip is an <see cref="Elevator_Box_Motor"/> on the car and a
/// moving car door an <see cref="Elevator_DoorOpen_Motor"/>; in motion and busy are read from them.
/// </remarks>
public sealed class Elevator_UnitContoller : Component
{
    private const string EmptyStage = "Empty or Unassigned Stage";

    public Elevator_DoorOpen_Controller? ElevatorDoorController;
    public List<Elevator_DoorOpen_Controller?> HallDoorController = new();
    public List<Elevator_ButtonPanel_Contoller> ButtonPanels = new();
    public int NowOnStage;
    public int TargetStage;
    public int StartStage;
    public bool DoorIsClosed;

    private SceneObject Car => ElevatorDoorController!.SceneObject;

    public void ChangeTargetStage(int _num, bool _motionType, bool _instantly)
    {
        // A trip needs its stage's hall door for the height: anything else is refused here, once,
        // rather than failing in every physics step of the trip.
        if (!HasStage(_num - 1))
        {
            Log.Warning($"Elevator unit '{SceneObject.Name}' has no stage {_num} (stages 1 to {HallDoorController.Count} with a hall door); request refused.");
            return;
        }
        if (ElevatorInMotion())
            return;
        TargetStage = _num;
        if (_num == NowOnStage)
        {
            ElevatorArrived();
        }
        else
        {
            CloseAllDoorOfUnit();
            var motor = Car.AddComponent<Elevator_Box_Motor>();
            motor.TargetStage = TargetStage;
            motor.SimulateOrReal = _motionType;
            motor.InstantlyTeleport = _instantly;
        }
        for (int i = 0; i < HallDoorController.Count; i++)
            CBDisableButton(i);
        CBEnableButton(_num - 1);
        BPDemonstration(false);
        BPDisableButtons();
        BPEnableButton(TargetStage - 1);
        if (NowOnStage < TargetStage)
            BPDrawArrow(true, false);
        if (TargetStage < NowOnStage)
            BPDrawArrow(false, true);
    }

    public void ChangeCurrentStage(int _num)
    {
        NowOnStage = _num;
        BPDemonstration(false);
        BPDisableButtons();
        BPEnableButton(TargetStage - 1);
        BPDrawNum(_num);
        if (NowOnStage < TargetStage)
            BPDrawArrow(true, false);
        if (TargetStage < NowOnStage)
            BPDrawArrow(false, true);
        if (NowOnStage == TargetStage)
            ElevatorArrived();
    }

    public void ElevatorArrived()
    {
        PlaySFX(Elevator_GlobalSystem.BingSFXstatic);
        OpenElevatorDoor(true);
        OpenHallDoor(NowOnStage - 1, true);
        BPDrawArrow(false, false);
        BPDisableButtons();
        CBDisableButton(NowOnStage - 1);
    }

    public bool ElevatorInMotion() => Car.GetComponent<Elevator_Box_Motor>() != null;

    public bool ElevatorBusy() => ElevatorInMotion() || Car.GetComponent<Elevator_DoorOpen_Motor>() != null;

    // ---- doors ----

    public void OpenAllDoorOfUnit(bool _force)
    {
        if (!_force && ElevatorInMotion())
            return;
        OpenElevatorDoor(_force);
        for (int i = 0; i < HallDoorController.Count; i++)
            OpenHallDoor(i, _force);
    }

    public void OpenElevatorDoor(bool _force)
    {
        if (!_force && ElevatorInMotion())
            return;
        PlaySFX(Elevator_GlobalSystem.DoorSFXstatic);
        ElevatorDoorController!.DoorAction(true);
    }

    public void OpenHallDoor(int _id, bool _force)
    {
        var door = Hall(_id);
        if (door == null)
            return;
        if (!_force && ElevatorInMotion())
            return;
        PlaySFX(Elevator_GlobalSystem.DoorSFXstatic);
        door.DoorAction(true);
    }

    public void CloseAllDoorOfUnit()
    {
        CloseElevatorDoor();
        for (int i = 0; i < HallDoorController.Count; i++)
            CloseHallDoor(i);
    }

    public void CloseElevatorDoor()
    {
        PlaySFX(Elevator_GlobalSystem.DoorSFXstatic);
        ElevatorDoorController!.DoorAction(false);
    }

    public void CloseHallDoor(int _id)
    {
        var door = Hall(_id);
        if (door == null)
            return;
        PlaySFX(Elevator_GlobalSystem.DoorSFXstatic);
        door.DoorAction(false);
    }

    // ---- panels, each operation on every panel in list order ----

    public void BPUndraw()
    {
        for (int i = 0; i < ButtonPanels.Count; i++)
            ButtonPanels[i].Undraw();
    }

    public void BPDisableButtons()
    {
        for (int i = 0; i < ButtonPanels.Count; i++)
            ButtonPanels[i].DisableButtons();
    }

    public void BPEnableButton(int _buttonID)
    {
        for (int i = 0; i < ButtonPanels.Count; i++)
            ButtonPanels[i].EnableButton(_buttonID);
    }

    public void BPDisableButton(int _buttonID)
    {
        for (int i = 0; i < ButtonPanels.Count; i++)
            ButtonPanels[i].DisableButton(_buttonID);
    }

    public void BPDrawArrow(bool _up, bool _down)
    {
        for (int i = 0; i < ButtonPanels.Count; i++)
            ButtonPanels[i].DrawArrow(_up, _down);
    }

    public void BPDrawNum(int _num)
    {
        for (int i = 0; i < ButtonPanels.Count; i++)
            ButtonPanels[i].DrawNum(_num);
    }

    public void BPDemonstration(bool _on)
    {
        for (int i = 0; i < ButtonPanels.Count; i++)
            ButtonPanels[i].Demonstration(_on);
    }

    public bool BPDemoActive() => ButtonPanels[0].DemoActive();

    // ---- call buttons ----

    public void CBEnableButton(int _buttonID) => Hall(_buttonID)?.SceneObject.GetComponent<Elevator_CallButton>()?.ActivateButton();

    public void CBDisableButton(int _buttonID) => Hall(_buttonID)?.SceneObject.GetComponent<Elevator_CallButton>()?.DeactivateButton();

    // ---- sound, on the car's audio source ----

    public void PlaySFX(AudioClip? _clip)
    {
        if (_clip == null)
            return;
        var source = Car.GetComponent<AudioSource>();
        if (source == null)
            return;
        if (_clip == Elevator_GlobalSystem.BingSFXstatic)
            PlayOnce(source, _clip, Elevator_GlobalSystem.BingVolumeStatic);
        else if (_clip == Elevator_GlobalSystem.DoorSFXstatic)
            PlayOnce(source, _clip, Elevator_GlobalSystem.DoorVolumeStatic);
        else if (_clip == Elevator_GlobalSystem.MotorSFXstatic)
        {
            source.Loop = true;
            source.Play();
            source.Volume = Elevator_GlobalSystem.MotorVolumeStatic;
        }
    }

    public void StopSFX() => Car.GetComponent<AudioSource>()?.Stop();

    private static void PlayOnce(AudioSource source, AudioClip clip, float volume)
    {
        source.Loop = false;
        source.PlayOneShot(clip);
        source.Volume = volume;
    }

    /// <summary>Whether stage <paramref name="index"/> (from 0) has a hall door to give its height.</summary>
    internal bool HasStage(int index) => Hall(index, quiet: true) != null;

    // An entry never assigned, or whose object is gone, is skipped with one line.
    private Elevator_DoorOpen_Controller? Hall(int id, bool quiet = false)
    {
        var door = id >= 0 && id < HallDoorController.Count ? HallDoorController[id] : null;
        if (door != null && door.IsAlive)
            return door;
        if (!quiet)
            Log.Info(EmptyStage);
        return null;
    }
}
