/*
 * Checks a single unit in an ElevatorRig: which requests it takes or refuses, how the three kinds
 * of trip move the car, and what doors, lamps, panels and the shared sound source do meanwhile.
 * Tests settle the rig with UntilIdle, note how many voices or log lines exist, act, and then look
 * only at what was added. Stages are numbered from 1, while the rig's halls and heights are
 * indexed from 0, so Halls[2] belongs to stage 3. Step counts are tuned to a car door that closes
 * in about 150 steps and to a rise of 0.02 per step at speed 1.
 */
using BayRush.Game.Elevator;
using BayRush.Game.Tests.Fixtures;
using static BayRush.Game.Tests.Fixtures.ElevatorRig;

namespace BayRush.Game.Tests.Elevator;

[Collection(ElevatorCollection.Name)]
public sealed class ElevatorUnitTests
{
    /// <summary>
    /// Even spacing of 3 keeps the expected heights simple: stage n lies at 3 * (n - 1).
    /// </summary>
    private static readonly float[] ThreeStages = [0f, 3f, 6f];

    [Fact]
    public void ARequestWhileInMotion_IsDropped_AlsoWhileTheTripWaitsForTheCarDoor()
    {
        using var rig = new ElevatorRig(ThreeStages);
        rig.UntilIdle();
        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 3);
        var motor = rig.Trip;
        Assert.NotNull(motor);

        // The first pass looks straight after the call, before any step has run, and the second
        // 200 steps later, so both phases of one trip are covered.
        foreach (int wait in new[] { 0, 200 }) // still closing the car door, then travelling
        {
            rig.Step(wait);
            int voices = rig.Audio.Voices.Count;
            // Differs from the running trip in both stage and mode, so a request that leaked
            // through would change the target, the motor instance or a lamp.
            Elevator_GlobalSystem.Elevator.CallToStageSimulate(0, 2);
            Assert.Equal(3, rig.Unit.TargetStage);
            Assert.Same(motor, rig.Trip);
            Assert.True(rig.CallLit(3));
            Assert.False(rig.CallLit(2));
            Assert.True(ButtonLit(rig.Panels[0], 3));
            Assert.Equal(voices, rig.Audio.Voices.Count);
        }
    }

    [Fact]
    public void ARequestForTheCurrentStage_RunsTheArrival_ThenRelightsThatStage()
    {
        using var rig = new ElevatorRig(ThreeStages, nowOnStage: 2, startStage: 2);
        rig.UntilIdle();
        // The start arrival left the doors open. Closing them first makes the open state checked
        // below a result of the new request.
        rig.Unit.CloseAllDoorOfUnit();
        rig.UntilIdle();
        int before = rig.Audio.Voices.Count;

        // No step follows before the checks, so the sounds, the door requests and the relit lamps
        // all have to come from within this call.
        Elevator_GlobalSystem.Elevator.CallToStageSimulate(0, 2);

        var played = rig.Audio.Voices.Skip(before).Select(v => v.Clip).ToList();
        Assert.Equal([Bing, DoorClip, DoorClip], played); // bing, the car door, that stage's hall door
        Assert.True(rig.CarDoor.NowWantOpen);
        Assert.True(rig.Halls[1]!.NowWantOpen);
        Assert.False(rig.Halls[0]!.NowWantOpen);
        Assert.Null(rig.Trip);
        Assert.Equal((false, false), Arrows(rig.Panels[0]));
        Assert.True(rig.CallLit(2));
        Assert.True(ButtonLit(rig.Panels[0], 2));
        rig.UntilIdle();
        Assert.True(rig.CallLit(2)); // and they stay lit
        Assert.False(rig.Unit.DoorIsClosed);
    }

    [Fact]
    public void APhysicalTripFromOneToThree_RisesTwoHundredthsAStep_ReportsTwoOnlyNearIt_AndStopsExactlyAtSix()
    {
        // At speed 1 a step rises only 0.02, fine enough to sample the reporting window around
        // stage 2 and the arrival threshold.
        using var rig = new ElevatorRig(ThreeStages, speed: 1f);
        rig.UntilIdle();
        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 3);
        var motor = rig.Trip!;

        // Each working step: the height it started from, the height after it, and the stage reported.
        var steps = new List<(float Before, float After, int Reported)>();
        // NowOnStage is overwritten with -1 on every pass, so only the arrival, which writes 3,
        // can end the loop.
        while (rig.Unit.NowOnStage != 3)
        {
            float before = motor.pos.Y;
            rig.Unit.NowOnStage = -1; // a report in this step writes it back
            rig.Step();
            // Leaves out the steps in which the trip still waits for the car door and the height
            // stands still.
            if (motor.SFXPlay)
                steps.Add((before, motor.pos.Y, rig.Unit.NowOnStage));
            if (rig.Unit.NowOnStage != 3)
                Assert.Equal(motor.pos.Y, rig.Car.Transform.Position.Y); // the car follows the travel height
        }

        // The last entry is the arrival step, which sets the car to the stage instead of adding a
        // regular rise, so the travel rules do not apply to it.
        var travel = steps[..^1];
        Assert.All(travel, s => Assert.Equal(0.02f, s.After - s.Before, 4));
        // The window is tested from both sides: every report of 2 starts within 2.9 to 3.1, and
        // every step starting well inside that range reports 2. The 0.005 left out at each end
        // allows for rounding.
        Assert.All(travel.Where(s => s.Reported == 2), s => Assert.InRange(s.Before, 2.9f, 3.1f));
        Assert.All(travel.Where(s => s.Before is > 2.905f and < 3.095f), s => Assert.Equal(2, s.Reported));
        // A window of 0.2 crossed at 0.02 a step holds about ten steps; one may be lost to
        // rounding at an edge.
        Assert.True(travel.Count(s => s.Reported == 2) >= 9);
        // The arrival came at the first working step that started at or above 5.7 (summed hundredths
        // land a hair either side of it, so the step that started there may be the one before).
        Assert.InRange(steps[^1].Before, 5.7f - 1e-4f, 5.72f + 1e-4f);
        // The travelling step before the arrival must have started no higher than 5.7, which
        // together with the range above places the threshold within one step of 0.02.
        Assert.True(travel[^1].Before < 5.7f + 1e-4f, $"passed 5.7 at {travel[^1].Before} without arriving");
        Assert.Equal(6f, rig.Car.Transform.Position.Y);
        Assert.True(rig.CarDoor.NowWantOpen);
        Assert.True(rig.Halls[2]!.NowWantOpen);
        Assert.False(rig.Halls[1]!.NowWantOpen);
    }

    /// <summary>
    /// Both rows keep the car at height 0 until stage 3 is reported and differ in time and sound:
    /// the instant trip skips the travel time and never starts the motor clip.
    /// </summary>
    [Theory]
    [InlineData(true, false)]  // simulated: the car stays, then jumps; the motor hums the whole way
    [InlineData(true, true)]   // instant: jumps at the first working step, no motor sound
    public void SimulatedAndInstantTrips_LeaveTheCarWhereItIs_ThenJump(bool simulate, bool instant)
    {
        using var rig = new ElevatorRig(ThreeStages, speed: 3f);
        rig.UntilIdle();
        // Called on the unit itself because this method takes both mode flags directly.
        rig.Unit.ChangeTargetStage(3, simulate, instant);
        int steps = 0;
        while (rig.Unit.NowOnStage != 3)
        {
            rig.Step();
            steps++;
            if (rig.Unit.NowOnStage != 3)
                Assert.Equal(0f, rig.Car.Transform.Position.Y);
        }
        Assert.Equal(6f, rig.Car.Transform.Position.Y);
        Assert.Equal(instant ? 0 : 1, rig.Audio.Count(MotorClip));
        if (!instant)
        {
            var hum = rig.Audio.Voices.Single(v => v.Clip == MotorClip);
            // Looped and Stopped together show that the hum was started as a loop and cut off at
            // the arrival.
            Assert.True(hum.Looped);
            Assert.True(hum.Stopped);
        }
        // The car door closes in about three seconds either way; a simulated trip then takes the travel time.
        Assert.InRange(steps, instant ? 100 : 180, instant ? 160 : 260);
    }

    [Fact]
    public void AtSpeedZero_ATripNeverArrives_AndTheUnitStaysInMotion()
    {
        using var rig = new ElevatorRig(ThreeStages, speed: 0f);
        rig.UntilIdle();
        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 2);
        // Far longer than the door needs to close, so the car stands still for want of speed and
        // not because of the door. As the unit stays in motion, it also keeps dropping new
        // requests.
        rig.Step(1000);
        Assert.True(rig.Unit.ElevatorInMotion());
        Assert.Equal(0f, rig.Car.Transform.Position.Y);
        Assert.Equal(1, rig.Unit.NowOnStage);
    }

    [Fact]
    public void AForcedOpeningDuringATrip_HoldsItUntilTheCarDoorHasClosedAgain()
    {
        using var rig = new ElevatorRig(ThreeStages, speed: 1f);
        rig.UntilIdle();
        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 3);
        // About 150 steps go to the door and the rest to travelling, which leaves the car between
        // stages, clearly above 0.
        rig.Step(200);
        float at = rig.Car.Transform.Position.Y;
        Assert.True(at > 0.1f);

        Elevator_GlobalSystem.Doors.OpenAllDoorOfUnit(0); // not forced: nothing during a trip
        Assert.False(rig.CarDoor.NowWantOpen);
        rig.Unit.OpenAllDoorOfUnit(true);
        Assert.True(rig.CarDoor.NowWantOpen);
        // A forced opening is not limited to the stage the car is at or heading for.
        Assert.All(rig.Halls, h => Assert.True(h!.NowWantOpen)); // every stage's hall door

        rig.Step(400); // opens and stays open: the car holds
        Assert.False(rig.Unit.DoorIsClosed);
        Assert.Equal(at, rig.Car.Transform.Position.Y, 3);
        // Only the car door is told to close. The trip goes on without a matching call for the
        // hall doors, so it is the car door that holds it.
        rig.Unit.CloseElevatorDoor();
        rig.Step(100); // still closing
        Assert.Equal(at, rig.Car.Transform.Position.Y, 3);
        // After 100 of about 150 closing steps, these 200 finish the closing and leave some 150
        // for travel, roughly 3 units; the check asks for only 0.5.
        rig.Step(200);
        Assert.True(rig.Unit.DoorIsClosed);
        Assert.True(rig.Car.Transform.Position.Y > at + 0.5f);
    }

    [Fact]
    public void ClosingAllDoorsWithOneEmptyHallEntry_StartsThreeDoorSoundsAtOnce_AndLogsOneLine()
    {
        using var rig = new ElevatorRig(ThreeStages, emptyHall: 1);
        rig.UntilIdle();
        int before = rig.Audio.Voices.Count;
        int lines = rig.EmptyStageLines();

        rig.Unit.CloseAllDoorOfUnit();

        var played = rig.Audio.Voices.Skip(before).ToList();
        // The car door and the two hall doors that exist make three; the empty entry adds a log
        // line instead of a sound.
        Assert.Equal(3, played.Count);
        Assert.All(played, v => Assert.Same(DoorClip, v.Clip));
        // One distinct step number means the sounds start together and are not played one after
        // another.
        Assert.Single(played.Select(v => v.Step).Distinct());
        Assert.Equal(lines + 1, rig.EmptyStageLines());
    }

    [Theory]
    [InlineData(4)]  // past the last stage
    [InlineData(0)]  // below the first
    [InlineData(2)]  // a stage whose hall door entry is empty
    public void AStageWithoutAHallDoor_IsRefusedOnceWithAWarning_AndNothingMovesOrFails(int stage)
    {
        using var rig = new ElevatorRig(ThreeStages, emptyHall: 1);
        rig.UntilIdle();
        int voices = rig.Audio.Voices.Count;
        // Counts the whole log and not just warnings, so any second line from the refusal makes
        // the single-entry check fail.
        int lines = rig.Log.Entries.Count;

        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, stage);
        // The extra steps show that the refusal leaves nothing behind that would move the car,
        // make a sound or log again later.
        rig.Step(100);

        Assert.Null(rig.Trip);
        Assert.Equal(1, rig.Unit.TargetStage);
        Assert.Equal(voices, rig.Audio.Voices.Count);
        var said = rig.Log.Entries.Skip(lines).ToList();
        var line = Assert.Single(said);
        Assert.Equal(Platform.Core.LogLevel.Warning, line.Level);
        Assert.Equal($"Elevator unit 'Unit' has no stage {stage} (stages 1 to 3 with a hall door); request refused.", line.Text);
    }

    [Fact]
    public void AHallDoorDestroyedDuringATrip_EndsTheTripWithOneWarning()
    {
        using var rig = new ElevatorRig(ThreeStages);
        rig.UntilIdle();
        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 3);
        rig.Step(100);
        Assert.NotNull(rig.Trip);
        // Index 2 is stage 3, the target of the trip; the unit accepted it while this door still
        // existed.
        rig.S.Engine.Destroy(rig.Halls[2]!.SceneObject);
        int lines = rig.Log.Entries.Count;
        rig.Step(100);

        Assert.Null(rig.Trip);
        // Lower levels are filtered out, so ordinary messages written while the trip ends do not
        // disturb the count.
        var line = Assert.Single(rig.Log.Entries.Skip(lines), e => e.Level >= Platform.Core.LogLevel.Warning);
        Assert.Equal("Elevator trip to stage 3 ended: the stage's hall door is gone.", line.Text);
        // A trip that ends early must not leave the motor loop sounding.
        Assert.False(rig.Source.IsPlaying && rig.Source.Loop);
    }

    [Fact]
    public void Sounds_ArrivalLeavesTheDoorVolume_ADoorSoundDuringATripEndsTheLoop_AndStrangeClipsAreIgnored()
    {
        using var rig = new ElevatorRig(ThreeStages, speed: 1f);
        rig.UntilIdle();
        Assert.Equal(0.3f, rig.Source.Volume); // the bing at the start arrival was followed by the doors
        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 2);
        rig.Step(200);
        Assert.True(rig.Source.loop);
        // All clips of the unit share one source, so its volume is that of the clip started last:
        // 0.3 for doors, 0.25 for the motor, 1 for the bing.
        Assert.Equal(0.25f, rig.Source.Volume);

        Elevator_GlobalSystem.SFX.PlayDoor(0);
        Assert.False(rig.Source.loop);
        // Ending the loop has to reach the voice that is already sounding, not just the flag on
        // the source.
        Assert.False(rig.Audio.Voices.Last(v => v.Clip == MotorClip).Loop);
        Assert.Equal(0.3f, rig.Source.Volume);
        int voices = rig.Audio.Voices.Count;
        // A clip that is not one of the unit's own must neither start a voice nor touch the
        // source.
        rig.Unit.PlaySFX(BayRush.Platform.Audio.Synth.Coin);
        Assert.Equal(voices, rig.Audio.Voices.Count);
        Elevator_GlobalSystem.SFX.PlayBing(0);
        Assert.Equal(1f, rig.Source.Volume);
    }

    [Fact]
    public void TwoPanels_ShowEveryOperation_ButOnlyTheFirstAnswersForTheDemonstration()
    {
        using var rig = new ElevatorRig([0f, 3f, 6f, 9f], panels: 2, speed: 6f);
        rig.UntilIdle();
        var shown = new List<string>();
        Elevator_GlobalSystem.Elevator.CallToStagePhysically(0, 4);
        while (rig.Unit.ElevatorInMotion())
        {
            rig.Step();
            string d = Digit(rig.Panels[0].NumElementOn, rig.Panels[0].NumElementOff);
            Assert.Equal(d, Digit(rig.Panels[1].NumElementOn, rig.Panels[1].NumElementOff));
            // Stores a pattern only when it differs from the last one, which turns many equal
            // frames into the sequence of displays.
            if (shown.Count == 0 || shown[^1] != d)
                shown.Add(d);
            if (rig.Unit.NowOnStage < 4)
                Assert.Equal((true, false), Arrows(rig.Panels[1]));
        }
        // Dark displays are dropped before comparing, so what remains must be the digits 1 to 4 in
        // order, with no stage skipped or repeated.
        Assert.Equal([Pattern(1), Pattern(2), Pattern(3), Pattern(4)], shown.Where(d => d != "00000000"));
        Assert.Equal((false, false), Arrows(rig.Panels[1]));

        // Starting the demonstration on the second panel leaves BPDemoActive false, since the unit
        // asks only its first panel.
        rig.Panels[1].Demonstration(true);
        Assert.False(rig.Unit.BPDemoActive());
        rig.Unit.BPDemonstration(true);
        Assert.True(rig.Unit.BPDemoActive());
    }
}
