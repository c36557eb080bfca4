using System.Numerics;
using BayRush.Game.Tests.Fixtures;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;

namespace BayRush.Game.Tests.Vehicles;

public sealed class TrafficTests
{
    private static readonly Vector3 CarAt = new(0, 0.5f, 0);
    // A waypoint far ahead and a little to the right: r.x / |r| = 0.2, so steering for it gives 9°.
    private static readonly Vector3 Waypoint = new(2, 0.5f, MathF.Sqrt(96));

    // Obstacles in front of a car at rest facing +z. Its sensor rays start at x = ±0.2, z = 0.5.
    private static readonly Dictionary<string, (Vector3 at, Vector3 size, float yaw)> Spots = new()
    {
        ["right straight"] = (new(0.2f, 0.7f, 2.5f), new(0.1f, 1, 0.2f), 0f),
        ["right angled"] = (new(0.6f, 0.7f, 1.2f), new(0.2f, 1, 0.2f), 0f),
        ["left angled"] = (new(-0.6f, 0.7f, 1.2f), new(0.2f, 1, 0.2f), 0f),
        ["left straight"] = (new(-0.2f, 0.7f, 2.5f), new(0.1f, 1, 0.2f), 0f),
        // Diamonds: the left straight ray meets a face whose normal points left (−x) or right (+x).
        ["both straight, face left"] = (new(0.3f, 0.7f, 2.5f), new(1, 1, 1), 45f),
        ["left straight, face right"] = (new(-0.7f, 0.7f, 2.5f), new(1, 1, 1), 45f),
        ["wall"] = (new(0, 0.7f, 2.5f), new(4, 1, 0.2f), 0f),
    };

    [Theory]
    // variant, obstacles as "spot:tag", avoiding, target steer angle
    [InlineData(false, "", false, 9f)]
    [InlineData(false, "right straight", true, -45f)]
    [InlineData(false, "right angled", true, -22.5f)]
    [InlineData(false, "left angled", true, 22.5f)]
    [InlineData(false, "right straight|left angled", true, -22.5f)]
    [InlineData(false, "both straight, face left", true, -45f)]
    [InlineData(false, "right straight|left straight, face right", true, 45f)]
    [InlineData(false, "right straight|left straight:GoldCoin", false, 9f)]
    [InlineData(false, "right straight|left straight:StartTrigger", false, 9f)]
    [InlineData(false, "right straight|left straight:EndTrigger", false, 9f)]
    [InlineData(false, "right straight:GoldCoin", false, 9f)]
    [InlineData(false, "wall:Terrain", false, 9f)]
    [InlineData(true, "", false, 9f)]
    [InlineData(true, "right straight", true, -45f)]
    [InlineData(true, "right angled", true, -45f)]
    [InlineData(true, "left angled", true, 45f)]
    [InlineData(true, "right straight|left angled", true, 0f)]
    [InlineData(true, "both straight, face left", true, -45f)]
    [InlineData(true, "right straight|left straight, face right", true, 45f)]
    [InlineData(true, "right straight|left straight:GoldCoin", true, -45f)]
    [InlineData(true, "right straight:GoldCoin", false, 9f)]
    [InlineData(true, "right straight:StartTrigger", true, -45f)]
    [InlineData(true, "wall:Terrain", true, 45f)]
    public void Sensors_SetTheTargetSteerAngle(bool prop, string obstacles, bool avoiding, float steer)
    {
        using var s = new Scene();
        var car = new TrafficCar(s, prop, CarAt, kinematic: true, Waypoint);
        foreach (var entry in obstacles.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            var (at, size, yaw) = Spots[parts[0]];
            string tag = parts.Length > 1 ? parts[1] : "Obstacle";
            TrafficCar.Box(s, parts[0], at, size, tag, trigger: tag != "Obstacle" && tag != "Terrain", yaw: yaw);
        }
        s.Steps(2); // the first step puts the boxes into the physics world; the second senses them

        Assert.Equal(avoiding, car.Get<bool>("avoiding"));
        Assert.Equal(steer, car.Get<float>("targetSteerAngle"), 3);
    }

    [Theory]
    [InlineData(0f, 0.5f, 20f, 0f)]
    [InlineData(20f, 0.5f, 0f, 45f)]
    [InlineData(-20f, 0.5f, 0f, -45f)]
    public void SteersForTheWaypoint_ByItsSidewaysShare(float x, float y, float z, float steer)
    {
        using var s = new Scene();
        var car = new TrafficCar(s, prop: false, CarAt, kinematic: true, new Vector3(x, y, z));
        s.Steps(1);
        Assert.Equal(steer, car.Get<float>("targetSteerAngle"), 3);
    }

    [Fact]
    public void WhileHeld_TheCarIsSetUpButGetsNoTorqueOrSteering()
    {
        using var s = new Scene();
        TrafficCar.Ground(s);
        var car = new TrafficCar(s, prop: false, CarAt, kinematic: false, new Vector3(20, 0.5f, 0), new Vector3(0, 0.5f, 20));
        car.Set("centerOfMass", new Vector3(0, -0.3f, 0.1f));
        Hold(car);
        s.Seconds(2f);

        Assert.Equal(new Vector3(0, -0.3f, 0.1f), car.Body.CenterOfMass);
        Assert.Equal(2, car.Get<List<Transform>>("nodes").Count);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.MotorTorque));
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.SteerAngle));
        Assert.Equal(0f, car.Get<float>("targetSteerAngle"));
    }

    [Theory]
    [InlineData(false, false, 100f, 0f, 0f)]   // at the top speed the motor lets go
    [InlineData(false, false, 1e6f, 80f, 0f)]  // under it, full torque
    [InlineData(false, true, 1e6f, 0f, 150f)]  // braking: no motor, rear brakes only
    [InlineData(true, true, 1e6f, 0f, 150f)]
    [InlineData(true, false, 0f, 0f, 0f)]
    public void Drive_AndBraking(bool prop, bool braking, float maxSpeed, float motor, float rearBrake)
    {
        using var s = new Scene();
        var car = new TrafficCar(s, prop, CarAt, kinematic: true, new Vector3(0, 0.5f, 50));
        car.Set("isBraking", braking);
        car.Set("maxSpeed", maxSpeed);
        car.Renderer.SetTexture(null);
        s.Steps(1);
        if (maxSpeed == 100f)
        {
            // Make the front-left wheel read exactly the top speed on the next step.
            car.Wheels[0].Radius = 1f;
            car.Set("maxSpeed", 1f * 7.853982f * car.Wheels[0].Rpm * 60f / 1000f);
        }
        s.Steps(1);

        Assert.All(car.Wheels, w => Assert.Equal(motor, w.MotorTorque));
        Assert.Equal([0f, 0f, rearBrake, rearBrake], car.Wheels.Select(w => w.BrakeTorque));
        // The full car shows brake lights only while braking; the prop car never puts the normal texture back.
        var expected = braking ? TrafficCar.Brake : prop ? null : TrafficCar.Normal;
        Assert.Same(expected, car.Renderer.Material.MainTexture);
    }

    [Theory]
    [InlineData(false, "currectNode")]
    [InlineData(true, "currentNode")]   // the background cars keep their own count
    public void Waypoints_AdvanceOnlyStrictlyWithinOneUnit_AndWrapToTheFirst(bool prop, string node)
    {
        using var s = new Scene();
        var car = new TrafficCar(s, prop, CarAt, kinematic: true,
            new Vector3(0, 0.5f, 0.999f), new Vector3(0, 1.5f, 0), new Vector3(0, 0.5f, 0.5f));
        s.Steps(1);
        Assert.Equal(1, car.Get<int>(node)); // 0.999 away: reached
        s.Steps(3);
        Assert.Equal(1, car.Get<int>(node)); // exactly 1 above the car: never reached
        car.Path.Transform.GetChild(1).Position = new Vector3(0, 0.5f, -0.9f);
        s.Steps(1);
        Assert.Equal(2, car.Get<int>(node));
        s.Steps(1);
        Assert.Equal(0, car.Get<int>(node)); // the last one wraps round
    }

    [Fact]
    public void TurningBackSequences_ShareOneTimer()
    {
        using var s = new Scene();
        var car = new TrafficCar(s, prop: false, CarAt, kinematic: true, new Vector3(0, 0.5f, 50));
        car.Object.Transform.Rotation = Rotation.Euler(0, 30, 0);
        s.Steps(1);
        // One step started one sequence, whose first turn ran at once.
        Assert.Equal(1f - 0.02f, car.Get<float>("timer"), 4);
        s.Steps(1);
        // Now two run: the old one resumed in the frame, the new one started in the step.
        Assert.Equal(1f - (3 * 0.02f), car.Get<float>("timer"), 4);
        float yaw = car.Object.Transform.EulerAngles.Y;
        Assert.True(yaw < 30f && yaw > 29.8f, $"yaw {yaw}");

        // The sequences run the timer out together; the first to find it spent resets it to 1.
        bool reset = false;
        float last = car.Get<float>("timer");
        for (int i = 0; i < 40 && !reset; i++)
        {
            s.Steps(1);
            float now = car.Get<float>("timer");
            reset = now > last;
            last = now;
        }
        Assert.True(reset);
        Assert.True(car.Object.Transform.EulerAngles.Y < 29.5f);
    }

    [Fact]
    public void DrivesOnRealPhysics_SteeringRoundAnObstacleToItsWaypoints()
    {
        using var s = new Scene();
        TrafficCar.Ground(s);
        // A block across the right half of the lane to the first waypoint.
        var block = TrafficCar.Box(s, "Block", new Vector3(0.9f, 0.5f, 12f), new Vector3(1.6f, 1f, 0.6f), "Obastacles");
        var car = new TrafficCar(s, prop: false, new Vector3(0, 0.6f, 0), kinematic: false,
            new Vector3(0, 0.5f, 20), new Vector3(0, 0.5f, 40), new Vector3(20, 0.5f, 40), new Vector3(40, 0.5f, 40),
            new Vector3(40, 0.5f, 20), new Vector3(40, 0.5f, 0), new Vector3(20, 0.5f, 0), new Vector3(0, 0.5f, 0));
        car.Set("sensorLength", 6f);
        car.Set("maxSpeed", 30f);
        bool avoided = false;
        int passed = 0, last = 0;
        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 50; i++)
        {
            s.Steps(1);
            avoided |= car.Get<bool>("avoiding");
            int node = car.Get<int>("currectNode");
            if (node != last)
                passed++;
            last = node;
            lowest = MathF.Min(lowest, car.Object.Transform.Position.Y);
        }
        Assert.True(avoided, "the sensors never saw the block");
        // Past the block to the first two waypoints of the loop.
        Assert.True(passed >= 2, $"passed {passed} waypoints");
        Assert.True(lowest > 0f, $"sank to {lowest}");
        Assert.Equal(new Vector3(0.9f, 0.5f, 12f), block.Transform.Position);
    }

    [Theory]
    // angles the sensor is set to, one after another (the kept sine and cosine must follow a change)
    [InlineData(new[] { 30f, 30f, 30f })]
    [InlineData(new[] { -30f, -30f, 12.5f, 12.5f, -30f })]
    [InlineData(new[] { 0f, -0f, 90f, 1e-3f, 359f })]
    public void AngledSensorTurn_IsTheSameRotationToTheBit(float[] angles)
    {
        var random = new Random(7);
        var turn = new WaypointDriving.HalfTurn();
        foreach (float degrees in angles)
        {
            for (int i = 0; i < 20; i++)
            {
                // The car's up axis, tilted every way a car on a road can be.
                var up = new Vector3((float)random.NextDouble() - 0.5f, 1f + (float)random.NextDouble(), (float)random.NextDouble() - 0.5f);
                Quaternion expected = Rotation.AngleAxis(degrees, up);
                Quaternion kept = turn.About(up, degrees);
                Assert.Equal(Bits(expected), Bits(kept));
            }
        }
    }

    [Fact]
    public void TurnBack_IsTheLibraryTurnToTheBit()
    {
        // Rotations a car's body takes, near and far from the world-aligned one, with the turns a step and a
        // frame's resumed sequences make; and a few other targets, which take the library's own way.
        var random = new Random(11);
        Quaternion[] targets = [Quaternion.Identity, new Quaternion(-0f, 0f, 0f, 1f), Rotation.Euler(0, 90, 0)];
        int turned = 0;
        for (int i = 0; i < 300_000; i++)
        {
            Vector3 euler = i % 3 == 0
                ? new Vector3(Next(random, 2f), Next(random, 180f), Next(random, 2f))
                : new Vector3(Next(random, 0.5f), Next(random, 3f), Next(random, 0.5f)) * (i % 3);
            Quaternion from = i % 7 == 0 ? Rotation.Euler(0, euler.Y, 0) : Rotation.Euler(euler);
            if (i % 11 == 0)
                from = new Quaternion(from.X, from.Y, from.Z, -from.W);   // the other sign of the same turn
            float degrees = (i % 4) switch { 0 => 0.02f, 1 => 1f / 60f, 2 => 0.5f, _ => random.NextSingle() * 8f };
            Quaternion to = i % 50 == 0 ? targets[1 + (i / 50) % 2] : targets[0];
            Quaternion want = Rotation.RotateTowards(from, to, degrees);
            Assert.Equal(Bits(want), Bits(CarEngine.TurnBack(from, to, degrees)));
            if (!want.IsIdentity)
                turned++;
        }
        Assert.True(turned > 200_000, $"only {turned} turns stopped short of the target");
    }

    private static float Next(Random random, float range) => (random.NextSingle() * 2f - 1f) * range;

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    private static void Hold(TrafficCar car) => car.Set("waitForRelease", true);

    private static void Release(Scene s) => CarEngine.ReleaseAll(s.Engine);
}
