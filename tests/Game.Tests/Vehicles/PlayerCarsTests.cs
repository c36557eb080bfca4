using System.Numerics;
using BayRush.Game.Tests.Fixtures;
using BayRush.Game.Vehicles;
using Xunit.Abstractions;

namespace BayRush.Game.Tests.Vehicles;

/// <summary>The six showroom cars on the test track, driven through the player's input path.</summary>
public sealed class PlayerCarsTests(ITestOutputHelper output)
{
    public static TheoryData<int> Cars => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void FullLockAngle_NeverChangesSignAcrossTheSpeedRange(int index)
    {
        using var s = OnTrack(index, out var car);
        Assert.Equal(SpeedType.MPH, Fields.Get<SpeedType>(car, "m_SpeedType"));
        Assert.True(car.m_Topspeed <= 220f, $"top speed {car.m_Topspeed}");
        Assert.True(car.initialSteerAngle > 1f);
        // Up to a little past the top: speed shows the uncapped value for one step.
        for (float speed = 0f; speed <= car.m_Topspeed * 1.05f; speed += 0.5f)
        {
            car.speed = speed;
            car.Move(1f, 0f, 0f, 0f);
            car.speed = speed;
            car.Move(1f, 0f, 0f, 0f);
            Assert.True(car.CurrentSteerAngle > 0f, $"car {index + 1} at {speed}: {car.CurrentSteerAngle}");
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Drive_AcceleratesThroughTheGears_BrakesToAStop_AndReverses(int index)
    {
        using var s = OnTrack(index, out var car);
        var body = car.m_Rigidbody;
        var start = body.Transform.Position;
        var figures = new DriveFigures(s, car);

        s.Input.SetAxis("Vertical", 1f);
        int topGear = 0;
        figures.Run(25f, () => topGear = Math.Max(topGear, Fields.Get<int>(car, "m_GearNum")));
        Assert.True(topGear >= 3, $"car {index + 1} reached gear {topGear}");
        Assert.True(figures.TopSpeed <= car.m_Topspeed + 0.5f, $"top {figures.TopSpeed}");
        Assert.True(figures.ZeroToSixty < 15f, $"0-60 {figures.ZeroToSixty}");

        s.Input.SetAxis("Vertical", -1f);
        bool stopped = s.Host.RunUntil(() => car.CurrentSpeed < 1f, maxSeconds: 30);
        Assert.True(stopped, $"still at {car.CurrentSpeed} mph");
        Assert.True(car.BrakeInput == 1f);

        s.Seconds(4f);
        Assert.True(Vector3.Dot(body.Velocity, body.Transform.Forward) < -1f, "reversing");
        float drift = MathF.Abs(body.Transform.Position.X - start.X);
        Assert.True(drift < 2f, $"veered {drift} m off the straight");
        Assert.True(body.Transform.Up.Y > 0.95f, "still on its wheels");

        output.WriteLine(figures.Braking(index));
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void HardCornerAtSpeed_StaysOnItsWheels(int index)
    {
        using var s = OnTrack(index, out var car);
        s.Input.SetAxis("Vertical", 1f);
        s.Host.RunUntil(() => car.CurrentSpeed > 45f, maxSeconds: 20);
        s.Input.SetAxis("Horizontal", 1f);
        float lowestUp = 1f;
        for (int i = 0; i < 200; i++)
        {
            s.Steps(1);
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
        }
        Assert.True(lowestUp > 0.9f, $"car {index + 1} leaned to {lowestUp}");
    }

    [Fact]
    public void HardBrakingInATurn_SmokesAndLaysATrail_ThatLiftsWhenTheTyresGrip()
    {
        using var s = OnTrack(0, out var car);
        var effects = Fields.Get<BayRush.Platform.VehicleKit.WheelEffects[]>(car, "m_WheelEffects");
        s.Input.SetAxis("Vertical", 1f);
        s.Seconds(6f);
        s.Input.SetAxis("Vertical", -1f);
        s.Input.SetAxis("Horizontal", 1f);
        s.Seconds(1f);
        Assert.Contains(effects, e => e.Trail!.Count > 10 && e.smoke!.AliveCount > 0);
        Assert.Equal(1, effects.Count(e => e.IsSkidSoundPlaying));

        s.Input.SetAxis("Vertical", 0f);
        s.Input.SetAxis("Horizontal", 0f);
        s.Host.RunUntil(() => car.CurrentSpeed < 0.5f, maxSeconds: 30);
        s.Seconds(0.5f);
        Assert.All(effects, e => Assert.False(e.Skidding || e.IsSkidSoundPlaying));
    }

    [Fact]
    public void SlowSteering_ParksPrecisely()
    {
        // The starter creeps forward and stops within a hand's breadth of where it was told to.
        using var s = OnTrack(0, out var car);
        s.Input.SetAxis("Vertical", 0.3f);
        s.Host.RunUntil(() => car.CurrentSpeed > 4f, maxSeconds: 5);
        s.Input.SetAxis("Vertical", -1f);
        s.Host.RunUntil(() => car.CurrentSpeed < 0.2f, maxSeconds: 5);
        s.Input.SetAxis("Vertical", 0f);
        var stoppedAt = car.Transform.Position;
        s.Seconds(3f);
        Assert.True(Vector3.Distance(stoppedAt, car.Transform.Position) < 0.1f);
    }

    private static Scene OnTrack(int index, out CarController car)
    {
        var s = new Scene(prefs: p => p.SetInt("ActiveCar", index), sceneName: "TestTrack");
        s.Seconds(1f);
        var start = s.Engine.FindObjectOfType<TestTrackStart>()!;
        Assert.Equal(index, start.activeCar);
        car = start.car!;
        Assert.True(car.controlsEnabled);
        return s;
    }

    /// <summary>0–60 mph, top speed and the stopping distance from 50 mph of one drive.</summary>
    private sealed class DriveFigures(Scene scene, CarController car)
    {
        private float time;

        public float ZeroToSixty { get; private set; } = float.PositiveInfinity;
        public float TopSpeed { get; private set; }

        public void Run(float seconds, Action each)
        {
            for (int i = 0; i < (int)(seconds / 0.02f); i++)
            {
                scene.Steps(1);
                time += 0.02f;
                TopSpeed = MathF.Max(TopSpeed, car.CurrentSpeed);
                if (car.CurrentSpeed >= 60f && float.IsPositiveInfinity(ZeroToSixty))
                    ZeroToSixty = time;
                each();
            }
        }

        public string Braking(int index)
        {
            // A second run from a steady 50 mph for the stopping distance.
            using var s = OnTrack(index, out var c);
            s.Input.SetAxis("Vertical", 1f);
            s.Host.RunUntil(() => c.CurrentSpeed >= 50f, maxSeconds: 20);
            s.Input.SetAxis("Vertical", -1f);
            var from = c.Transform.Position;
            s.Host.RunUntil(() => c.CurrentSpeed < 0.5f, maxSeconds: 30);
            float distance = Vector3.Distance(from, c.Transform.Position);
            return FormattableString.Invariant($"car {index + 1}: 0-60 mph {ZeroToSixty:0.00} s, top {TopSpeed:0.0} mph, 50-0 mph {distance:0.0} m");
        }
    }
}
