/*
 * Watches the computer-driven cars of the race levels with no player input, and checks two things
 * that go with them: the sequence storage they use and the debug lines of their paths. The
 * minute-long test wraps each car in a Track, which must be sampled once after every host step,
 * and judges the totals at the end. The storage test reloads levels in one engine and compares
 * each return to Level01 with the first visit. Measured figures go to the test output, so a
 * failing run can be read without a debugger.
 */
using System.Numerics;
using BayRush.Game.Tests.Fixtures;
using BayRush.Game.Vehicles;
using BayRush.Platform.Hosting;
using Xunit.Abstractions;

namespace BayRush.Game.Tests.Levels;

/// <summary>
/// The race levels left alone for a minute: once the countdown releases the player, every traffic car
/// drives its loop, reaches waypoints and stays on the ground (until the lost race stops the clock).
/// </summary>
public sealed class LevelTrafficTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Level01")]
    [InlineData("Level03")]
    [InlineData("Level05")]
    [InlineData("Level07")]
    public void TrafficDrivesItsLoops_ForAMinute_WithoutLeavingTheGround(string level)
    {
        using var run = new LevelRun(level, recording: null);
        var cars = run.Engine.FindObjectsOfType<CarEngine>();
        Assert.True(cars.Count >= 3, $"{level} has {cars.Count} traffic cars");
        var tracks = new Track[cars.Count];
        for (int i = 0; i < cars.Count; i++)
            tracks[i] = new Track(cars[i]);
        // Taken once before the run, as the height that every car's lowest point is measured
        // against.
        float floor = Floor(run.Engine);

        // 3600 frames, a minute at 60 a second; the first 8 seconds are the countdown, so the cars
        // have less than that to cover their distance.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            run.Host.Step();
            foreach (var t in tracks)
                t.Sample();
        }

        foreach (var t in tracks)
        {
            output.WriteLine($"{level} {t.Car.SceneObject.Name}: {t.Distance:0} m, {t.WaypointsPassed} waypoints, {t.StepsAvoiding} frames steering round, lowest {t.LowestY - floor:0.00} m over the floor");
            Assert.True(t.Distance > 50f, $"{t.Car.SceneObject.Name} drove only {t.Distance:0.0} m");
            Assert.True(t.WaypointsPassed >= 1, $"{t.Car.SceneObject.Name} passed no waypoint");
            // Compares the car's origin, not its wheels, with the top of the ground.
            Assert.True(t.LowestY > floor, $"{t.Car.SceneObject.Name} sank to {t.LowestY:0.00} under the floor at {floor:0.00}");
        }
    }

    [Fact]
    public void LoadingLevelAfterLevel_KeepsOnlyTheShownTrafficsSequenceRoom()
    {
        using var run = new LevelRun("Level01", recording: null);
        var sequences = run.Engine.Sequences;
        int? reservedInLevel01 = null;
        int mostPooled = 0;
        // Level01 is entered at the start, after two different levels and straight after itself,
        // so room left behind by any of them would show in its counts.
        foreach (var level in (string[])["Level01", "Level03", "Level01", "Level05", "Level01", "Level01"])
        {
            run.Engine.Scenes.LoadSceneNow(level);
            // Past the countdown, so the traffic drives and its turning-back sequences run.
            run.Host.RunSeconds(10);
            output.WriteLine($"{level}: {run.Engine.FindObjectsOfType<CarEngine>().Count} cars, {sequences.ReservedCount} reserved, {sequences.PooledCount} pooled");
            // The other levels have their own traffic and so their own counts; they are here only
            // to be loaded and left.
            if (level != "Level01")
                continue;
            // The first visit sets the figure, and every later one must match it exactly: more
            // would mean that an unloaded level's reservations were kept.
            reservedInLevel01 ??= sequences.ReservedCount;
            Assert.True(reservedInLevel01 > 0);
            Assert.Equal(reservedInLevel01, sequences.ReservedCount);
            // The first visit also sets the ceiling for the pool, which may hold fewer sequences
            // on later visits but not more.
            if (mostPooled == 0)
                mostPooled = sequences.PooledCount;
            Assert.InRange(sequences.PooledCount, 1, mostPooled);
        }
    }

    [Fact]
    public void DebugLines_AreOffInNormalPlay_AndTurnedOnTheyDrawEveryLoop()
    {
        using var run = new LevelRun("Level01", recording: null);
        var graphics = run.Engine.Graphics;
        // 600 frames, or 10 seconds, which takes in the countdown and the first 2 seconds of
        // driving.
        for (int frame = 0; frame < 10 * 60; frame++)
        {
            run.Host.Step();
            Assert.False(graphics.ShowDebug);
            Assert.Empty(graphics.DebugLines);
        }

        // As F4 does: each loop draws a ring of lines and a wire ball of 36 lines at each waypoint.
        graphics.ShowDebug = true;
        // The lines are drawn during a step, so one has to run after the switch before they can be
        // counted.
        run.Host.Step();
        int expected = 0;
        foreach (var path in run.Engine.FindObjectsOfType<BayRush.Game.Vehicles.Path>())
        {
            int nodes = path.nodes.Count;
            // A loop of 4 waypoints gives 4 * 36 + 4 = 148 lines; a path with fewer than 2 has no
            // ring and is left out of the sum.
            if (nodes >= 2)
                expected += nodes * 36 + nodes;
        }
        Assert.True(expected > 0);
        // At least, not exactly, since other objects may draw debug lines as well.
        Assert.True(graphics.DebugLines.Count >= expected, $"{graphics.DebugLines.Count} lines for {expected} of the loops");
    }

    // The top of the level's ground box: the object named "Ground" under "World".
    private static float Floor(Engine engine)
    {
        var ground = engine.FindByName("Ground")!;
        var box = ground.GetComponent<BayRush.Platform.Physics.BoxCollider>()!;
        // For example, a box at y -0.5 with its centre at 0 and a height of 1 has its top at 0.
        return ground.Transform.Position.Y + box.Center.Y + (box.Size.Y / 2f);
    }

    /// <summary>
    /// Running totals for one car. The starting position and waypoint are taken on construction, so
    /// it has to be made before the first step for the whole drive to count.
    /// </summary>
    private sealed class Track(CarEngine car)
    {
        private Vector3 last = car.Transform.Position;
        private int node = car.currectNode;

        public CarEngine Car { get; } = car;
        public float Distance { get; private set; }
        public int WaypointsPassed { get; private set; }
        /// <summary>
        /// Starts at the largest float so that the first sample replaces it.
        /// </summary>
        public float LowestY { get; private set; } = float.MaxValue;
        public int StepsAvoiding { get; private set; }

        public void Sample()
        {
            var p = Car.Transform.Position;
            // Adds up the path driven step by step, so a car that comes back to its start still
            // shows the full length of its loop.
            Distance += Vector3.Distance(p, last);
            last = p;
            LowestY = MathF.Min(LowestY, p.Y);
            if (Car.avoiding)
                StepsAvoiding++;
            // Any change of the target index counts as one waypoint passed, which also covers the
            // wrap from the last waypoint to the first.
            if (Car.currectNode != node)
            {
                node = Car.currectNode;
                WaypointsPassed++;
            }
        }
    }
}
