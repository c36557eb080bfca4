/*
 * Exercises the elevator's sliding doors and its button panel by stepping an engine by hand and
 * reading the state between steps. A door request attaches an Elevator_DoorOpen_Motor, which moves
 * both leaves over many steps and is removed once they arrive; a car door then also updates
 * DoorIsClosed on its unit. The panel tests compare lit and unlit digit elements with the expected
 * pattern. Simple cases build a door or panel in a bare Scene, while those that need a whole
 * elevator use ElevatorRig and first wait for it to become idle.
 */
using System.Numerics;
using BayRush.Game.Elevator;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using static BayRush.Game.Tests.Fixtures.ElevatorRig;

namespace BayRush.Game.Tests.Elevator;

[Collection(ElevatorCollection.Name)]
public sealed class ElevatorDoorAndPanelTests
{
    [Fact]
    public void ALeafOneUnitAway_ArrivesAfter149Steps_AndTheDoorReportsAtTheNext()
    {
        using var s = new Scene();
        var door = Door(SceneObject.Create(s.Engine, "Door"), 1f, report: false);
        s.Steps(1);
        door.DoorAction(true);
        var motor = door.GetComponent<Elevator_DoorOpen_Motor>()!;
        float Gap() => Vector3.Distance(door.LOpen, door.L!.LocalPosition);

        // Brackets the arrival between two neighbouring steps: the gap is still at least 0.0001
        // after 148 and below it after 149. The motor stays attached and unfinished at 149,
        // because it only notices the arrival on the step that follows.
        s.Steps(148);
        Assert.True(Gap() >= 0.0001f, $"gap {Gap()} after 148 steps");
        s.Steps(1);
        Assert.True(Gap() < 0.0001f, $"gap {Gap()} after 149 steps");
        Assert.True(motor.IsAlive && !motor.Finished);
        s.Steps(1);
        Assert.False(motor.IsAlive);
        Assert.Null(door.GetComponent<Elevator_DoorOpen_Motor>());
    }

    [Fact]
    public void ALeafExactlyTheThresholdAway_HasNotArrived()
    {
        using var s = new Scene();
        var door = Door(SceneObject.Create(s.Engine, "Door"), 1f, report: false);
        s.Steps(1);
        door.DoorAction(true);
        // The right leaf is put exactly on its target, so only the left one, 0.0001 away, can keep
        // the motion going. Arrival needs a gap strictly below that distance.
        door.L!.LocalPosition = door.LOpen + new Vector3(0.0001f, 0, 0);
        door.R!.LocalPosition = door.ROpen;
        s.Steps(1);
        Assert.False(door.GetComponent<Elevator_DoorOpen_Motor>()!.Finished);
        Assert.NotEqual(door.LOpen + new Vector3(0.0001f, 0, 0), door.L.LocalPosition); // it moved again
    }

    [Fact]
    public void ACloseRequestHalfwayThroughAnOpening_TurnsTheLeavesBackWithOneMotor_AndTheCarReportsClosed()
    {
        using var rig = new ElevatorRig([0f, 3f]);
        rig.UntilIdle();
        // The rig comes to rest with its doors already asked to open, so they must be closed first
        // for the next open request to start a motion.
        rig.Unit.CloseElevatorDoor();
        rig.UntilIdle();
        rig.Unit.OpenElevatorDoor(false);
        rig.Step(20);
        var motor = rig.Car.GetComponent<Elevator_DoorOpen_Motor>();
        float halfway = rig.CarDoor.L!.LocalPosition.X;
        // The left leaf opens towards smaller X. The 0.05 margins make sure it is really between
        // its two ends when the request is reversed.
        Assert.InRange(halfway, rig.CarDoor.LOpen.X + 0.05f, rig.CarDoor.LClose.X - 0.05f);

        rig.CarDoor.DoorAction(false);
        rig.Step(1);
        Assert.Same(motor, rig.Car.GetComponent<Elevator_DoorOpen_Motor>());
        Assert.True(rig.CarDoor.L.LocalPosition.X > halfway);
        Assert.True(rig.Unit.DoorIsClosed); // never reported open
        // Set wrong by hand, so that finding it true after the 300 steps proves that the end of
        // the closing motion reported it.
        rig.Unit.DoorIsClosed = false;
        rig.Step(300);
        Assert.True(rig.Unit.DoorIsClosed);
        Assert.Null(rig.Car.GetComponent<Elevator_DoorOpen_Motor>());
    }

    [Fact]
    public void ARequestForTheStateAlreadyAskedFor_AttachesNothing()
    {
        using var rig = new ElevatorRig([0f, 3f]);
        rig.UntilIdle();
        rig.CarDoor.DoorAction(true);
        rig.Halls[0]!.DoorAction(true);
        Assert.Null(rig.Car.GetComponent<Elevator_DoorOpen_Motor>());
        Assert.Null(rig.Halls[0]!.GetComponent<Elevator_DoorOpen_Motor>());
    }

    [Fact]
    public void ChechStateOnStart_DrivesTheLeavesEvenWhenInPlace_AndTheCarDoorReportsIt_WhileAHallDoorReportsNothing()
    {
        using var s = new Scene();
        // The unit, car and hall are assembled outside the engine and added last, so the start
        // flags are already set when the doors take their first step.
        var unitObject = new SceneObject("Unit");
        var unit = unitObject.AddComponent<Elevator_UnitContoller>();
        var car = new SceneObject("Car");
        car.Transform.SetParent(unitObject.Transform, false);
        var carDoor = Door(car, 0.5f, report: true);
        carDoor.NowWantOpen = false;
        carDoor.ChechStateOnStart = true;
        unit.DoorIsClosed = false; // disagrees with the closed leaves until the report
        var hall = new SceneObject("Hall");
        hall.Transform.SetParent(unitObject.Transform, false);
        var hallDoor = Door(hall, 0.5f, report: false);
        // Unlike the car door, this one is asked for the opposite of where its leaves stand, so it
        // has a real distance to travel.
        hallDoor.NowWantOpen = true;
        hallDoor.ChechStateOnStart = true;
        s.Engine.AddRootObject(unitObject);

        s.Steps(1); // the leaves are in place already: the motion ends at its first step, and reports
        Assert.False(carDoor.ChechStateOnStart);
        Assert.True(unit.DoorIsClosed);
        // Cleared again after the car's report, so that any report from the hall door during the
        // next 300 steps would show.
        unit.DoorIsClosed = false;
        s.Steps(300);
        Assert.Equal(hallDoor.LOpen.X, hallDoor.L!.LocalPosition.X, 3);
        Assert.False(unit.DoorIsClosed); // the hall door's end touched no unit
    }

    [Fact]
    public void AnOpenRequestInTheFrameACloseEnded_IsNotLost()
    {
        using var rig = new ElevatorRig([0f, 3f]);
        rig.UntilIdle();
        rig.Unit.CloseElevatorDoor();
        var opener = rig.Car.AddComponent<OpenOnceClosed>();
        // The motor must be fetched after the close request, which attaches it. The helper then
        // watches this one instance for its end.
        opener.motor = rig.Car.GetComponent<Elevator_DoorOpen_Motor>()!;
        // Long enough for the closing and the reopening together. A lost request would leave the
        // leaves shut and DoorIsClosed true.
        rig.Step(300);
        Assert.True(opener.asked);
        Assert.Equal(rig.CarDoor.LOpen.X, rig.CarDoor.L!.LocalPosition.X, 3);
        Assert.False(rig.Unit.DoorIsClosed);
    }

    /// <summary>
    /// With two digits, 5 becomes "05" and 123 keeps its first two characters, "12", so the units
    /// element shows 2 and not 3. With one digit only the units are drawn, so 12 shows "2".
    /// </summary>
    [Theory]
    [InlineData(5, true, "05")]
    [InlineData(12, false, "2")]
    [InlineData(123, true, "12")]
    [InlineData(49, true, "49")]
    [InlineData(7, false, "7")]
    public void DrawNum_ShowsTheFirstTwoCharactersOfTheZeroFilledNumber(int number, bool twoDigits, string shown)
    {
        using var s = new Scene();
        var panel = Panel(SceneObject.Create(s.Engine, "Panel"), 3, twoDigits);
        panel.DrawNum(number);
        Assert.Equal(Pattern(shown[^1] - '0'), Digit(panel.NumElementOn, panel.NumElementOff));
        if (twoDigits)
            Assert.Equal(Pattern(shown[0] - '0'), Digit(panel.NumElementOn1, panel.NumElementOff1));
    }

    [Fact]
    public void Undraw_KeepsTheTens_EnableButtonPastTheEndIsIgnored_AndADigitOutOfRangeIsBlankWithALine()
    {
        using var s = new Scene();
        var log = new MemoryLogSink();
        s.Engine.Log.AddSink(log);
        var panel = Panel(SceneObject.Create(s.Engine, "Panel"), 3, twoDigits: true);
        panel.DrawNum(12);
        panel.DrawArrow(true, true);
        Assert.Equal((true, true), Arrows(panel));

        panel.Undraw();
        Assert.Equal(Pattern(1), Digit(panel.NumElementOn1, panel.NumElementOff1));
        Assert.Equal("00000000", Digit(panel.NumElementOn, panel.NumElementOff));
        Assert.Equal((false, false), Arrows(panel));

        // Indexes here count from zero, so 3 is one past the last of three buttons. ButtonLit
        // takes the number counted from one, hence the + 1 below.
        panel.EnableButton(3);
        panel.EnableButton(-1);
        panel.DisableButton(3);
        Assert.All(panel.Buttons, b => Assert.False(ButtonLit(panel, panel.Buttons.IndexOf(b) + 1)));

        // Checked before SwitchRule(10), so the single log line found afterwards can only come
        // from that call, and the ignored indexes are shown to log nothing.
        Assert.Empty(log.Entries);
        var rule = panel.SwitchRule(10);
        Assert.Equal(8, rule.Count);
        Assert.All(rule, Assert.False);
        Assert.Equal([new LogEntry(LogLevel.Information, "Can not configure Num")], log.Entries);
        Assert.NotSame(rule, panel.SwitchRule(3));
    }

    [Theory]
    [InlineData(false, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1 })]
    [InlineData(true, new[] { 1, 2, 3 })]
    public void TheDemonstration_CountsOnceASecond_AndWrapsAfterItsLastNumber(bool twoDigits, int[] expected)
    {
        using var s = new Scene();
        var panel = Panel(SceneObject.Create(s.Engine, "Panel"), 5, twoDigits);
        panel.Demonstration(true);
        var demo = panel.GetComponent<Elevator_ButtonPanel_ContollerDemo>()!;
        if (twoDigits)
        {
            s.Steps(1);
            demo._num = 97; // start just before the wrap
            // Replaces the inline values, which for two digits only stand in for the count:
            // starting from 97, the next three numbers are 98, 99 and the wrap to 0.
            expected = [98, 99, 0];
        }
        var shown = new List<int>();
        // Allows 60 steps for each expected number, 660 for the eleven one-digit values. A slower
        // count leaves the list short and fails the final comparison.
        for (int i = 0; i < 60 * expected.Length && shown.Count < expected.Length; i++)
        {
            int before = demo._num;
            s.Steps(1);
            if (demo._num != before)
            {
                shown.Add(demo._num);
                // The units element shows the remainder and the tens element the quotient: 98
                // gives 8 and 9, and after the wrap both show 0.
                Assert.Equal(Pattern(demo._num % 10), Digit(panel.NumElementOn, panel.NumElementOff));
                if (twoDigits)
                    Assert.Equal(Pattern(demo._num / 10), Digit(panel.NumElementOn1, panel.NumElementOff1));
                Assert.Contains(panel.Buttons, b => ButtonLit(panel, panel.Buttons.IndexOf(b) + 1));
            }
        }
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void StartingADemonstrationThatWasToldToStopButIsStillAttached_LeavesNoneRunning()
    {
        using var s = new Scene();
        var panel = Panel(SceneObject.Create(s.Engine, "Panel"), 3, true);
        panel.Demonstration(true);
        s.Steps(2);
        panel.Demonstration(false);
        // Being told to stop does not detach the demonstration at once. The second start arrives
        // in that interval, and must neither revive it nor leave a new one behind.
        Assert.True(panel.DemoActive());
        panel.Demonstration(true);
        s.Steps(2);
        Assert.False(panel.DemoActive());
    }

    /// <summary>Asks the car door to open in the frame its closing motion ended, while that motor is still attached.</summary>
    private sealed class OpenOnceClosed : Component
    {
        public Elevator_DoorOpen_Motor? motor;
        public bool asked;

        protected override void Update()
        {
            // Waits until the watched motor has finished, treats a missing motor as not finished,
            // and acts only once.
            if (asked || motor is not { Finished: true })
                return;
            // Confirms that the finished motor is still attached at the moment of the request,
            // which is the situation under test.
            Assert.Same(motor, GetComponent<Elevator_DoorOpen_Motor>());
            GetComponent<Elevator_DoorOpen_Controller>()!.DoorAction(true);
            asked = true;
        }
    }
}
