/*
 * Exercises the elevator from the outside: through the static Elevator_GlobalSystem, through digit
 * keys and through a held pointer or joystick button. A test builds an ElevatorRig, lets its start
 * movement settle with UntilIdle where that matters, sends a request or an input, and steps frames
 * before reading doors, lamps, sounds, log and trip. WithKeys and WithPointer add the input
 * component before settling, so it is already running when the input comes. Elevator_GlobalSystem
 * keeps its state in statics that the newest rig replaces, so the class joins ElevatorCollection,
 * whose tests do not run in parallel with one another.
 */
using System.Numerics;
using BayRush.Game.Elevator;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;
using static BayRush.Game.Tests.Fixtures.ElevatorRig;

namespace BayRush.Game.Tests.Elevator;

[Collection(ElevatorCollection.Name)]
public sealed class ElevatorGlobalAndInputTests
{
    /// <summary>
    /// Heights by stage: index 0 is stage 1 at 0, index 1 is stage 2 at 3.
    /// </summary>
    private static readonly float[] TwoStages = [0f, 3f];

    [Fact]
    public void EnableAllButton_WithAnEmptyEntry_LightsTheOthers_AndLogsOnce()
    {
        // emptyHall is a zero-based index while CallLit takes a stage number, so entry 1 leaves
        // stage 2 without a hall door and stages 1 and 3 are the ones to check.
        using var rig = new ElevatorRig([0f, 3f, 6f], emptyHall: 1);
        rig.UntilIdle();
        // The count is taken first because settling may already have logged such lines; only the
        // one added by EnableAllButton matters.
        int lines = rig.EmptyStageLines();
        Elevator_GlobalSystem.CallButton.EnableAllButton(0);
        Assert.True(rig.CallLit(1));
        Assert.True(rig.CallLit(3));
        Assert.Equal(lines + 1, rig.EmptyStageLines());
        Elevator_GlobalSystem.CallButton.DisableAllButton(0);
        Assert.False(rig.CallLit(1) || rig.CallLit(3));
    }

    [Theory]
    [InlineData(2, 2)] // already there: bing and open at once, the stage stays lit
    [InlineData(1, 2)] // elsewhere: a simulated trip, the car jumps when it ends
    public void AtSceneStart_EveryUnitGoesToItsStartStage(int nowOnStage, int startStage)
    {
        using var rig = new ElevatorRig(TwoStages, nowOnStage: nowOnStage, startStage: startStage, speed: 3f);
        rig.Step(1);
        // Splits the two rows: with (2, 2) the arrival runs within the first step, with (1, 2)
        // that step only begins a trip, so sound and doors must still be waiting.
        bool there = nowOnStage == startStage;
        Assert.Equal(there ? 1 : 0, rig.Audio.Count(Bing));
        Assert.Equal(there, rig.CarDoor.NowWantOpen);
        Assert.Equal(there, rig.Halls[startStage - 1]!.NowWantOpen);
        Assert.Equal(!there, rig.Unit.ElevatorInMotion());
        // Lit in both cases for different reasons: the arrival on the current stage relights it,
        // and a trip keeps its target lit until it ends.
        Assert.True(rig.CallLit(startStage));
        Assert.True(ButtonLit(rig.Panels[0], startStage));

        rig.UntilIdle();
        Assert.Equal(startStage, rig.Unit.NowOnStage);
        Assert.Equal(3f, rig.Car.Transform.Position.Y);
        Assert.False(rig.Unit.DoorIsClosed);
        Assert.Equal(there, rig.CallLit(startStage)); // after a real trip the arrival darkens it
    }

    [Fact]
    public void TheSpeed_IsTheCopyTakenAtCreation_AndTheNextGlobalComponentReplacesEveryField()
    {
        using var rig = new ElevatorRig(TwoStages, speed: 2f);
        rig.UntilIdle();
        // Changing the component after creation must not reach the trip, which reads the static
        // copy: movingSpeed stays 2, not 50.
        rig.Global.ElevatorsSpeed = 50f;
        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 2);
        rig.Step(1);
        Assert.Equal(2f, rig.Trip!.movingSpeed);

        // The first rig is still alive here, so these checks show replacement by the newer
        // component and not a cleanup by disposal.
        using var other = new ElevatorRig(TwoStages, speed: 7f);
        Assert.Same(other.Global.ElevatorUnits, Elevator_GlobalSystem.Elevators);
        Assert.Equal(7f, Elevator_GlobalSystem.ElevatorsSpeedStatic);
        Assert.Equal((1f, 0.3f, 0.25f), (Elevator_GlobalSystem.BingVolumeStatic, Elevator_GlobalSystem.DoorVolumeStatic, Elevator_GlobalSystem.MotorVolumeStatic));
        Assert.Same(other.Car.Transform, Elevator_GlobalSystem.Player.SetPlayerAsChildOfElevator(0));
    }

    [Fact]
    public void ARider_RisesWithAPhysicalTrip_AndStaysAtTheTopLevelWhereItLeft()
    {
        using var rig = new ElevatorRig(TwoStages, speed: 3f, riderZone: true);
        rig.UntilIdle();
        // The rider starts 0.9 above the car's level of 0, and that offset has to hold for the
        // whole ride: 3 + 0.9 = 3.9 at stage 2.
        var rider = SceneObject.Create(rig.S.Engine, "Rider", new Vector3(0, 0.9f, 0));
        rider.AddComponent<Rigidbody>().IsKinematic = true;
        rider.AddComponent<CapsuleCollider>().Radius = 0.3f;
        rig.Step(2);
        Assert.Same(rig.Car.Transform, rider.Transform.Parent);

        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 2);
        float lastCar = rig.Car.Transform.Position.Y;
        while (rig.Unit.ElevatorInMotion())
        {
            rig.Step();
            Assert.Equal(rig.Car.Transform.Position.Y + 0.9f, rider.Transform.Position.Y, 4);
            // Together with the offset check this rules out a rider that keeps pace only because
            // the car dropped back or jittered.
            Assert.True(rig.Car.Transform.Position.Y >= lastCar);
            lastCar = rig.Car.Transform.Position.Y;
        }
        Assert.Equal(3.9f, rider.Transform.Position.Y, 4);

        // Moves the rider out of the zone while it is still a child of the car. The position must
        // survive the detaching, so it is compared in world space and without tolerance.
        var outside = new Vector3(0, 3.9f, -6);
        rider.Transform.Position = outside;
        rig.Step(2);
        Assert.Null(rider.Transform.Parent);
        Assert.Equal(outside, rider.Transform.Position);
    }

    // ---- keys ----

    private static ElevatorRig WithKeys(int nowOnStage = 2)
    {
        // Equal current and start stages make the unit open where it stands instead of travelling,
        // so settling ends with the car at nowOnStage and no trip pending.
        var rig = new ElevatorRig(TwoStages, nowOnStage: nowOnStage, startStage: nowOnStage, speed: 3f);
        SceneObject.Create(rig.S.Engine, "Keys").AddComponent<Elevator_CallMethodDemonstration>();
        rig.UntilIdle();
        return rig;
    }

    /// <summary>
    /// Compares the whole text, so rewording the warning must be matched here; otherwise the tests
    /// that expect zero would pass without checking anything.
    /// </summary>
    private static int Busy(ElevatorRig rig) => rig.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text == "Elevator Busy");

    [Fact]
    public void Keys1And2InOneFrame_CallStageOne_ThenFindTheUnitBusy()
    {
        using var rig = WithKeys(nowOnStage: 2);
        // Both presses are queued before the step, so one frame sees both. Key 1 is served first
        // and starts the trip, which makes key 2 the refused one and gives exactly one warning.
        rig.S.Input.Press(Key.Digit1);
        rig.S.Input.Press(Key.Digit2);
        rig.Step(1);
        Assert.Equal(1, rig.Unit.TargetStage);
        Assert.True(rig.Trip!.SimulateOrReal);
        Assert.Equal(1, Busy(rig));
    }

    /// <summary>
    /// A stage of 0 marks a key that must do nothing: the target keeps its earlier value and no
    /// trip exists. The two flags are then not compared.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit3, 1, false, false)]
    [InlineData(Key.Digit4, 2, false, false)]
    [InlineData(Key.Digit5, 1, true, true)]
    [InlineData(Key.Digit6, 2, true, true)]
    [InlineData(Key.Numpad3, 0, false, false)] // the keypad does nothing
    [InlineData(Key.Digit7, 0, false, false)]
    public void EachDigitKey_AsksForItsStageInItsMode(Key key, int stage, bool simulated, bool instant)
    {
        // The car starts on the other stage, for example on 2 for Digit3, which asks for 1. A
        // request for the current stage would run the arrival and leave no trip to inspect.
        using var rig = WithKeys(nowOnStage: stage == 1 ? 2 : 1);
        int target = rig.Unit.TargetStage;
        rig.S.Input.Press(key);
        rig.Step(1);
        var motor = rig.Trip;
        Assert.Equal(stage == 0 ? target : stage, rig.Unit.TargetStage);
        Assert.Equal(stage != 0, motor != null);
        if (motor != null)
            Assert.Equal((simulated, instant), (motor.SimulateOrReal, motor.InstantlyTeleport));
    }

    [Fact]
    public void Key0DuringATrip_AsksEveryDoorToClose_WithSoundsThatEndTheMotorLoop_AndOpensNothing()
    {
        using var rig = WithKeys(nowOnStage: 1);
        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 2);
        // Long enough for the car door to close and the motor loop to begin, yet short of the
        // arrival; the next check depends on that window.
        rig.Step(160);
        Assert.True(rig.Source.loop);
        int before = rig.Audio.Voices.Count;
        rig.S.Input.Press(Key.Digit0);
        rig.Step(1);
        // Three sounds are the car door plus the two hall doors of this two-stage rig.
        Assert.Equal(3, rig.Audio.Voices.Skip(before).Count(v => v.Clip == DoorClip));
        var hum = rig.Audio.Voices.Last(v => v.Clip == MotorClip);
        Assert.False(hum.Loop); // it plays out its pass and ends
        Assert.False(hum.Stopped);
        Assert.False(rig.Source.loop);
        Assert.False(rig.CarDoor.NowWantOpen || rig.Halls.Any(h => h!.NowWantOpen));
        // Without an opening motor on the car, the close request has not been turned into an
        // opening by the running trip.
        Assert.Null(rig.Car.GetComponent<Elevator_DoorOpen_Motor>());
        Assert.Equal(0, Busy(rig));
    }

    [Fact]
    public void TheDemonstrationStartsAfterEightSeconds_AndKey9TwiceInARowLeavesItOff()
    {
        using var rig = WithKeys();
        // Just past the eight-second delay, counted from the settled rig.
        rig.S.Seconds(8.1f);
        Assert.True(rig.Unit.BPDemoActive());
        rig.S.Input.Press(Key.Digit9);
        rig.Step(1);
        var demo = rig.Panels[0].GetComponent<Elevator_ButtonPanel_ContollerDemo>()!;
        Assert.False(demo.Demo);
        rig.S.Input.Press(Key.Digit9); // its next step removes it, but in this frame it is still attached
        rig.Step(1);
        // The second press found the component still attached, so it started no new one. The
        // further steps confirm that nothing restarts, and only the press after them, with the
        // component gone, switches the demonstration on again.
        Assert.False(demo.IsAlive);
        rig.Step(3);
        Assert.False(rig.Unit.BPDemoActive());
        rig.S.Input.Press(Key.Digit9);
        rig.Step(1);
        Assert.True(rig.Unit.BPDemoActive());
    }

    // ---- the pointer ----

    private static (ElevatorRig Rig, SceneObject Target) WithPointer(float distance, string name = "E0_S1", int nowOnStage = 2)
    {
        var rig = new ElevatorRig(TwoStages, nowOnStage: nowOnStage, startStage: nowOnStage, speed: 3f);
        // The eye stands at x = 50, well aside from the car near the origin, so that the rig's own
        // geometry stays out of the ray.
        var camera = SceneObject.Create(rig.S.Engine, "Eye", new Vector3(50, 1, 0));
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        // A button whose face lies `distance` ahead of the eye.
        var target = SceneObject.Create(rig.S.Engine, name, new Vector3(50, 1, distance + 0.1f));
        // The box is 0.2 deep and centred 0.1 beyond the distance, so a distance of 1.0 puts the
        // centre at 1.1 and the near face at exactly 1.0.
        target.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.2f);
        SceneObject.Create(rig.S.Engine, "Pointer").AddComponent<Elevator_ButtonReaction_FPSControllerIntegration>();
        rig.UntilIdle();
        return (rig, target);
    }

    /// <summary>
    /// The reach includes its limit: a face at 1.0 is pressed and one at 1.01 is not. The unit
    /// rests on stage 2, so a call shows as the target changing to 1 and a simulated trip, and no
    /// call as the target staying 2.
    /// </summary>
    [Theory]
    [InlineData(1.0f, "E0_S1", true)]
    [InlineData(1.01f, "E0_S1", false)]
    [InlineData(0.5f, "E0_S2", false)]
    public void AHeldPointer_CallsTheCarOnlyToAKnownButtonWithinReach(float distance, string name, bool calls)
    {
        var (rig, _) = WithPointer(distance, name);
        // A deconstructed variable cannot be declared with using, so this second name exists to
        // dispose the rig.
        using var _rig = rig;
        rig.S.Input.Hold(Key.Mouse0);
        rig.Step(1);
        Assert.Equal(calls ? 1 : 2, rig.Unit.TargetStage);
        Assert.Equal(calls, rig.Unit.ElevatorInMotion());
        Assert.Equal(calls, rig.Trip?.SimulateOrReal ?? false);
    }

    [Fact]
    public void JoystickButton0_PressesToo_AndAHoldDuringTheTripLogsBusyEveryFrame()
    {
        var (rig, _) = WithPointer(0.8f);
        using var _rig = rig;
        rig.S.Input.Hold(Key.Joystick0);
        rig.Step(5);
        Assert.Equal(1, rig.Unit.TargetStage);
        // Of five held frames the first starts the trip and the other four are refused, hence 4
        // and not 5.
        Assert.Equal(4, Busy(rig));
    }

    [Fact]
    public void HoldingThePointerOnTheOpenCarsStage_ReplaysTheArrivalEveryFrame()
    {
        var (rig, _) = WithPointer(0.8f, nowOnStage: 1);
        using var _rig = rig;
        // The arrival at the start has already rung, so the five new bings are counted from here.
        int bings = rig.Audio.Count(Bing);
        rig.S.Input.Hold(Key.Mouse0);
        rig.Step(5);
        Assert.Equal(bings + 5, rig.Audio.Count(Bing));
        // A request for the current stage finishes inside the call and leaves no trip behind, so
        // the next frame never meets a busy unit.
        Assert.Equal(0, Busy(rig));
        Assert.True(rig.CallLit(1));
    }

    [Fact]
    public void TheScreenCentre_IsReadOnce_AndTheRayKeepsGoingThroughIt()
    {
        using var rig = new ElevatorRig(TwoStages, nowOnStage: 2, startStage: 2);
        var graphics = rig.S.Engine.Graphics;
        // Odd sizes show the rounding: 1081 / 2 and 721 / 2 give 540 and 360, not 540.5 and 360.5.
        // The size must be set before the pointer component is created.
        graphics.SetScreenSize(1081, 721);
        var eye = SceneObject.Create(rig.S.Engine, "Eye", new Vector3(50, 1, 0));
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>();
        var pointer = SceneObject.Create(rig.S.Engine, "Pointer").AddComponent<Elevator_ButtonReaction_FPSControllerIntegration>();
        rig.UntilIdle();
        Assert.Equal(new Vector3(540, 360, 0), pointer.zeroOfScreen);

        // The new centre would be (200, 450). The target is placed on the ray through the old
        // point instead, 0.7 away and so within reach, and a press can hit it only if the stored
        // point is still used.
        graphics.SetScreenSize(400, 900);
        var ray = camera.ScreenPointToRay(new Vector2(540, 360));
        var target = SceneObject.Create(rig.S.Engine, "E0_S1", ray.GetPoint(0.7f));
        target.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        rig.Step(1);
        rig.S.Input.Hold(Key.Mouse0);
        rig.Step(1);
        Assert.Equal(new Vector3(540, 360, 0), pointer.zeroOfScreen);
        Assert.Equal(1, rig.Unit.TargetStage);
    }
}
