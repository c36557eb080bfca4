/*
 * Runs complete scenes instead of a rig: the demo scene, with or without a recorded input, and a
 * parking scene built from inline text. A test advances the host by steps or seconds and reads the
 * units, the cars and the visitor between them. The time limits in the loops belong to the
 * recordings, so a recording and the limits of its test have to change together. Loops that wait
 * for an event also carry a time limit, or run to a fixed time, so a car that never comes fails a
 * check instead of hanging the run.
 */
using BayRush.Game.Elevator;
using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Game.Tests.Elevator;

/// <summary>The ElevatorDemo scene and the parking-level prefab, played through the normal input path.</summary>
[Collection(ElevatorCollection.Name)]
public sealed class ElevatorSceneTests
{
    private static InputRecording Recording(string file) => InputRecording.Load(Path.Combine(Scene.AssetsRoot, "recordings", file));

    /// <summary>
    /// The id is a position in the search result. The tests rely on it agreeing with
    /// Elevator_GlobalSystem.Elevators, which they check for unit 1 of the demo and unit 0 of the
    /// parking scene.
    /// </summary>
    private static Elevator_UnitContoller Unit(Scene s, int id) => s.Engine.FindObjectsOfType<Elevator_UnitContoller>()[id];

    /// <summary>
    /// A scene without a visitor fails right here with a null reference.
    /// </summary>
    private static SceneObject Visitor(Scene s) => s.Engine.FindObjectOfType<FirstPersonVisitor>()!.SceneObject;

    [Fact]
    public void TheDemo_StartsWithUnit0OpenAtStage1_AndUnit1TravellingOnItsOwnToStage2()
    {
        using var s = new Scene("ElevatorDemo");
        s.Steps(1);
        var unit0 = Unit(s, 0);
        var unit1 = Unit(s, 1);
        Assert.Same(Elevator_GlobalSystem.Elevators[1], unit1);
        Assert.Equal(49, unit0.HallDoorController.Count);
        Assert.True(unit0.ElevatorDoorController!.NowWantOpen);
        Assert.True(unit1.ElevatorInMotion());
        Assert.NotNull(s.Engine.FindByName("E0_S1"));
        Assert.NotNull(s.Engine.FindByName("E0_S49"));

        // Twelve seconds cover both the trip of unit 1 and the eight-second delay before the panel
        // demonstration of unit 0.
        s.Seconds(12f);
        Assert.Equal((1, false), (unit0.NowOnStage, unit0.DoorIsClosed));
        Assert.Equal((2, false), (unit1.NowOnStage, unit1.DoorIsClosed));
        Assert.True(unit0.BPDemoActive()); // started eight seconds in
        Assert.False(unit1.BPDemoActive());
    }

    [Fact]
    public void Digit4_SendsTheCarPhysicallyToStage2_AndDoesNotMoveTheVisitor()
    {
        using var s = new Scene("ElevatorDemo", recording: Recording("elevator-digit4.json"));
        var visitor = Visitor(s);
        s.Seconds(1f); // settled on the landing
        var start = visitor.Transform.Position;
        var car = Unit(s, 0).ElevatorDoorController!.SceneObject;
        float highestBeforeArrival = 0f;
        while (s.Host.SecondsRun < 12)
        {
            s.Steps(1);
            // Sampling stops once stage 2 is reported, so the maximum holds only heights from
            // before that. A car that jumps would leave it near 0, while one that travels to 3
            // passes 2 first.
            if (Unit(s, 0).NowOnStage != 2)
                highestBeforeArrival = MathF.Max(highestBeforeArrival, car.Transform.Position.Y);
        }
        Assert.Equal(2, Unit(s, 0).NowOnStage);
        Assert.False(Unit(s, 0).DoorIsClosed);
        Assert.Equal(3f, car.Transform.Position.Y);
        Assert.True(highestBeforeArrival > 2f, "the car jumped instead of travelling");
        // Compared without tolerance: the visitor stands outside the car, so a ride must not shift
        // it at all.
        Assert.Equal(start, visitor.Transform.Position);
    }

    [Fact]
    public void TheVisitorWalksIntoTheOpenCar_AndRidesUpWithIt()
    {
        using var s = new Scene("ElevatorDemo", recording: Recording("elevator-ride.json"));
        var visitor = Visitor(s);
        var car = Unit(s, 0).ElevatorDoorController!.SceneObject;
        // By 4.9 seconds the recorded walk has ended inside the car and the car has not left
        // height 0 yet, so the parenting is seen before any rise.
        while (s.Host.SecondsRun < 4.9)
            s.Steps(1);
        Assert.Same(car.Transform, visitor.Transform.Parent);
        Assert.Equal(0f, visitor.Transform.Position.Y, 3);

        bool rose = false;
        while (s.Host.SecondsRun < 14)
        {
            s.Steps(1);
            Assert.Equal(car.Transform.Position.Y, visitor.Transform.Position.Y, 1);
            // Needs at least one sample well between the levels 0 and 3. Otherwise a car that
            // jumped with its visitor would satisfy the height comparison above.
            rose |= car.Transform.Position.Y is > 0.5f and < 2.5f;
        }
        Assert.True(rose, "the car never travelled");
        Assert.Equal(3f, visitor.Transform.Position.Y, 2);
        Assert.True(visitor.GetComponent<FirstPersonVisitor>()!.grounded);
    }

    [Fact]
    public void HoldingMouse0WithTheCrosshairOnE0_S49_CallsTheCarToStage49()
    {
        var log = new MemoryLogSink();
        using var s = new Scene("ElevatorDemo", recording: Recording("elevator-press49.json"));
        // The sink is attached after loading, so it collects only what is logged while the
        // recording plays.
        s.Engine.Log.AddSink(log);
        var visitor = Visitor(s);
        while (s.Host.SecondsRun < 5.2)
            s.Steps(1);
        Assert.Equal(49, Unit(s, 0).TargetStage);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text == "Elevator Busy"); // the held button repeats
        // Gives the long trip up to 60 seconds of scene time; on a timeout the following check
        // reports the stage that was reached.
        while (Unit(s, 0).NowOnStage != 49 && s.Host.SecondsRun < 60)
            s.Steps(1);
        Assert.Equal(49, Unit(s, 0).NowOnStage);
        s.Steps(2);
        // Stage 49 lies 48 rises of 3 above stage 1, which is 144.
        Assert.Equal(144f, visitor.Transform.Position.Y, 2);
    }

    [Fact]
    public void TheParkingElevatorPrefab_LoadsBesideADeck_OpensAtTheDeck_AndRunsItsPanelDemonstration()
    {
        using var s = new Scene();
        // The deck's box is 1 high and centred 0.5 below its object, so its top lies at 4.2, the
        // height expected of the second hall door and, after the start trip, of the car.
        s.Engine.Scenes.LoadSceneFromText("""
            { "objects": [
                { "name": "Deck", "transform": { "position": [0, 4.2, 0] }, "components": [ { "type": "BoxCollider", "Size": [20, 1, 20], "Center": [0, -0.5, 0] } ] },
                { "prefab": "prefabs/elevator/ParkingElevator.json", "transform": { "position": [15.5, 0, 0], "rotation": [0, 90, 0] } } ] }
            """, "Parking");
        s.Steps(1);
        var unit = Unit(s, 0);
        Assert.Same(Elevator_GlobalSystem.Elevators[0], unit);
        Assert.Equal(4.2f, unit.HallDoorController[1]!.Transform.Position.Y, 3);
        s.Seconds(6f);
        Assert.Equal((2, false), (unit.NowOnStage, unit.DoorIsClosed));
        Assert.Equal(4.2f, unit.ElevatorDoorController!.Transform.Position.Y, 3);
        Assert.True(unit.BPDemoActive());
        var demo = unit.ButtonPanels[0].GetComponent<Elevator_ButtonPanel_ContollerDemo>()!;
        int counted = demo._num;
        s.Seconds(2.5f);
        // An attached component alone would not prove that the demonstration runs, so the number
        // must also advance by at least two in 2.5 seconds.
        Assert.True(demo._num >= counted + 2, $"the display counted from {counted} to {demo._num}");
    }
}
