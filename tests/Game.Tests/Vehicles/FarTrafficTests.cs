using System.Numerics;
using BayRush.Game.Tests.Fixtures;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;

namespace BayRush.Game.Tests.Vehicles;

/// <summary>Traffic far from the player's car on the cheap physics model, and back on full physics near it.</summary>
public sealed class FarTrafficTests
{
    // A round loop of 30 m radius in 16 waypoints; the car starts on it, facing along it. The background
    // car drives it: the full car's turning back to the world-aligned rotation fights a round loop.
    private static readonly Vector3[] Loop = RoundLoop();

    private static Vector3[] RoundLoop()
    {
        var nodes = new Vector3[16];
        for (int k = 0; k < nodes.Length; k++)
        {
            float a = (k + 1) * MathF.PI / 8f;
            nodes[k] = new Vector3(30f * MathF.Cos(a), 0.5f, 30f * MathF.Sin(a));
        }
        return nodes;
    }

    private static TrafficCar LoopCar(Scene s)
    {
        TrafficCar.Ground(s);
        var car = new TrafficCar(s, prop: true, new Vector3(30, 0.6f, 0), kinematic: false, Loop);
        car.Set("maxSpeed", 30f);
        return car;
    }

    /// <summary>A stand-in for the player's car: a kinematic body the world judges distances from.</summary>
    private static SceneObject Focus(Scene s, Vector3 at)
    {
        var obj = SceneObject.Create(s.Engine, "Focus", at);
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        s.Engine.PhysicsWorld.DetailFocus = obj.GetComponent<Rigidbody>();
        return obj;
    }

    private readonly record struct Drive(int Waypoints, float Speed, float LowestY, float HighestY, int SimplifiedSteps, float RpmSpeedError, float CoastedTo);

    private static Drive DriveLoop(bool focusFarAway, float seconds)
    {
        using var s = new Scene();
        var car = LoopCar(s);
        if (focusFarAway)
            Focus(s, new Vector3(0, 0, 1000));
        int passed = 0, last = 0, simplified = 0;
        float low = float.MaxValue, high = float.MinValue, rpmError = 0f;
        s.Seconds(3f);   // off the line and settled on its springs
        for (int i = 0; i < seconds * 50; i++)
        {
            s.Steps(1);
            int node = car.Get<int>("currentNode");
            if (node != last)
                passed++;
            last = node;
            if (car.Body.IsSimplified)
                simplified++;
            float y = car.Object.Transform.Position.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            // The rear wheels roll at the ground speed, as the top speed logic expects of the wheels.
            var rear = car.Wheels[2];
            float rolling = rear.Rpm * 2f * MathF.PI / 60f * rear.Radius;
            float along = Vector3.Dot(car.Body.Velocity, car.Object.Transform.Forward);
            if (MathF.Abs(car.Wheels[0].SteerAngle) < 2f)
                rpmError = MathF.Max(rpmError, MathF.Abs(rolling - along));
            Assert.True(car.Wheels.All(w => w.IsGrounded), $"a wheel left the ground at step {i}");
        }
        float speed = car.Get<float>("currentSpeed");
        // Then the motor off: rolling resistance, the wheels' drag and the body's slow it down.
        car.Set("maxSpeed", 0f);
        s.Seconds(8f);
        return new Drive(passed, speed, low, high, simplified, rpmError, car.Body.Velocity.Length());
    }

    [Fact]
    public void AFarCar_KeepsToItsLoopAtItsSpeed_AsOnFullPhysics()
    {
        var full = DriveLoop(focusFarAway: false, seconds: 40f);
        var far = DriveLoop(focusFarAway: true, seconds: 40f);

        Assert.Equal(0, full.SimplifiedSteps);           // no focus: full detail
        Assert.Equal(40 * 50, far.SimplifiedSteps);
        Assert.True(full.Waypoints >= 16, $"full physics passed only {full.Waypoints} waypoints");
        Assert.InRange(far.Waypoints, full.Waypoints - 1, full.Waypoints + 1);
        Assert.InRange(far.Speed, 27f, 33f);             // holds its top speed of 30
        // Rides at the height its springs hold it on full physics, within a few millimetres.
        Assert.InRange(far.LowestY, full.LowestY - 0.005f, full.HighestY + 0.005f);
        Assert.InRange(far.HighestY, full.LowestY - 0.005f, full.HighestY + 0.005f);
        Assert.True(far.RpmSpeedError < 0.05f, $"rear wheel speed off the ground speed by {far.RpmSpeedError} m/s");
        Assert.True(far.CoastedTo < 6f, $"coasted to {far.CoastedTo} m/s: nothing slowed it");
        Assert.InRange(far.CoastedTo, full.CoastedTo - 0.3f, full.CoastedTo + 0.3f);
    }

    [Fact]
    public void CrossingTheRadius_SwitchesWithHysteresis_AndWithoutAJumpOrABounce()
    {
        using var s = new Scene();
        var car = LoopCar(s);
        var focus = Focus(s, new Vector3(-30, 0, 0));
        var world = s.Engine.PhysicsWorld;
        s.Seconds(3f);
        // The focus held beside the car at a set distance: 60 (start, near), 80 (far), 60 (still far), 50 (near).
        (float distance, bool simplified)[] legs = [(60f, false), (80f, true), (60f, true), (50f, false)];
        var t = car.Object.Transform;
        Vector3 lastPosition = t.Position, lastVelocity = car.Body.Velocity;
        foreach (var (distance, simplified) in legs)
        {
            float lowest = float.MaxValue, highest = float.MinValue, fastestRise = 0f;
            for (int i = 0; i < 100; i++)
            {
                focus.Transform.Position = t.Position + (Vector3.UnitX * -distance);
                s.Steps(1);
                Vector3 p = t.Position, v = car.Body.Velocity;
                // Each step moves the car by about its speed times the step, and the speed changes little.
                Assert.True(Vector3.Distance(p, lastPosition) < (lastVelocity.Length() * 0.02f) + 0.02f, $"jumped {Vector3.Distance(p, lastPosition)} m at {distance} m");
                Assert.True(Vector3.Distance(v, lastVelocity) < 0.3f, $"speed jumped by {Vector3.Distance(v, lastVelocity)} m/s at {distance} m");
                lastPosition = p;
                lastVelocity = v;
                if (i >= 10)
                {
                    lowest = MathF.Min(lowest, p.Y);
                    highest = MathF.Max(highest, p.Y);
                    fastestRise = MathF.Max(fastestRise, MathF.Abs(v.Y));
                }
            }
            Assert.Equal(simplified, car.Body.IsSimplified);
            Assert.True(highest - lowest < 0.01f, $"bounced {highest - lowest} m at {distance} m");
            Assert.True(fastestRise < 0.05f, $"vertical speed {fastestRise} m/s at {distance} m");
        }
        Assert.Equal(70f, world.FarDistance);
        Assert.Equal(55f, world.NearDistance);
    }

    [Fact]
    public void AFarCarMadeKinematicByTheGame_StopsWhereItStands()
    {
        using var s = new Scene();
        var car = LoopCar(s);
        Focus(s, new Vector3(0, 0, 1000));
        s.Seconds(3f);
        Assert.True(car.Body.IsSimplified);
        Vector3 at = car.Body.WorldCenterOfMass;
        car.Body.IsKinematic = true;
        for (int i = 0; i < 5; i++)
        {
            s.Steps(1);
            Assert.False(car.Body.IsSimplified);
            Assert.Equal(Vector3.Zero, car.Body.Velocity);
            Assert.True(Vector3.Distance(at, car.Body.WorldCenterOfMass) < 1e-4f, $"drifted {Vector3.Distance(at, car.Body.WorldCenterOfMass)} m at step {i}");
        }
    }

    public static TheoryData<string> ChangesWhileFar => new() { "lifted onto a plateau", "wheels taken off" };

    /// <summary>What the game does to a far car is taken as it is, not smoothed over by what the cheap model knew.</summary>
    [Theory]
    [MemberData(nameof(ChangesWhileFar))]
    public void WhatTheGameChangesOnAFarCar_TheCarAnswersToAtOnce(string change)
    {
        using var s = new Scene();
        var car = LoopCar(s);
        Focus(s, new Vector3(0, 0, 1000));
        s.Seconds(3f);
        Assert.True(car.Body.IsSimplified);
        var t = car.Object.Transform;
        switch (change)
        {
            case "lifted onto a plateau":
                // Full physics rides 3.38 m up there; the ground the far car knew is 3 m below it.
                TrafficCar.Box(s, "Plateau", new Vector3(t.Position.X, 1.5f, t.Position.Z), new Vector3(60, 3, 60));
                t.Position += new Vector3(0, 3f, 0);
                s.Steps(25);
                Assert.True(t.Position.Y > 3.2f, $"rides at {t.Position.Y} m, inside the plateau");
                break;
            case "wheels taken off":
                foreach (var w in car.Wheels)
                    w.Enabled = false;
                s.Steps(25);
                // Nothing to roll on: on full physics it sits on its body box.
                Assert.False(car.Body.IsSimplified);
                Assert.True(t.Position.Y < 0.2f, $"glides at {t.Position.Y} m with no wheels");
                break;
        }
    }

    [Fact]
    public void InLevel01_ThePlayersCarIsTheFocus_NeverSimplified_AndTrafficNearItIsPhysical()
    {
        using var run = new LevelRun("Level01", InputRecording.Load(System.IO.Path.Combine(LevelRun.AssetsRoot, "recordings", "level01-win.json")));
        var world = run.Engine.PhysicsWorld;
        run.Host.RunFrames(2);
        var player = run.Engine.FindWithTag("Player")!.GetComponent<Rigidbody>()!;
        Assert.Same(player, world.DetailFocus);
        var traffic = new List<Rigidbody>();
        foreach (var c in run.Engine.FindObjectsOfType<CarEngine>())
            traffic.Add(c.GetComponent<Rigidbody>()!);
        foreach (var c in run.Engine.FindObjectsOfType<CarPropEngine>())
            traffic.Add(c.GetComponent<Rigidbody>()!);
        // Opting in does not make the focus itself simplify.
        player.SimplifyWhenFar = true;
        bool anySimplified = false;
        for (int frame = 0; frame < 60 * 40 && !run.Race.raceCompleted; frame++)
        {
            run.Host.RunFrames(1);
            Assert.False(player.IsSimplified);
            Vector3 at = player.WorldCenterOfMass;
            foreach (var rb in traffic)
            {
                anySimplified |= rb.IsSimplified;
                if (Vector3.Distance(rb.WorldCenterOfMass, at) < world.NearDistance - 1f)
                    Assert.False(rb.IsSimplified, $"{rb.SceneObject.Name} simplified near the player");
            }
        }
        Assert.True(run.Race.raceWon);
        Assert.True(anySimplified, "no traffic car ever went far");
    }

    [Fact]
    public void WithoutAPlayersCar_ArcadeParkTrafficStaysOnFullPhysics()
    {
        using var s = new Scene("ArcadePark");
        s.Seconds(5f);
        Assert.Null(s.Engine.PhysicsWorld.DetailFocus);
        foreach (var c in s.Engine.FindObjectsOfType<CarPropEngine>())
        {
            var rb = c.GetComponent<Rigidbody>()!;
            Assert.True(rb.SimplifyWhenFar);
            Assert.False(rb.IsSimplified);
        }
    }
}
