using System.Numerics;

namespace BayRush.Platform.Tests.Physics;

public sealed class WheelTests
{
    /// <summary>What a drive does: torques and steer held throughout, a start speed, a settling time before measuring.</summary>
    public sealed record Drive(float Slope = 0f, float Speed = 0f, float Motor = 0f, float Brake = 0f, bool FrontOnly = false,
        float Steer = 0f, float Settle = 0f, float Seconds = 10f);

    /// <summary>
    /// Travel and drift: forward and sideways displacement over the measured part (after settling); distance and
    /// sideways: the same from the start; rollback: how far it came back from its furthest point.
    /// </summary>
    public readonly record struct Outcome(float Travel, float Drift, float Distance, float Sideways, float EndSpeed, float Rollback,
        float YawRate, float TimeTo100);

    public static TheoryData<string, Drive, Func<Outcome, bool>> Drives => new()
    {
        { "rolling at 2 m/s with no torque comes to rest and stays", new Drive(Speed: 2f, Settle: 25f, Seconds: 5f),
            o => o.Distance > 2f && Math.Abs(o.Travel) < 0.01f && o.EndSpeed < 0.001f },
        { "brake held on flat ground", new Drive(Brake: 1500f, Settle: 2f),
            o => Math.Abs(o.Travel) < 0.01f && o.Drift < 0.01f },
        { "brake held on a 5° slope", new Drive(Slope: 5f, Brake: 1500f, Settle: 2f),
            o => Math.Abs(o.Travel) < 0.01f && o.Drift < 0.01f },
        { "front brakes only on a 5° slope", new Drive(Slope: 5f, Brake: 20000f, FrontOnly: true, Settle: 2f),
            o => Math.Abs(o.Travel) < 0.01f && o.Drift < 0.01f },
        { "no brake on a 5° slope rolls back", new Drive(Slope: 5f, Seconds: 8f),
            o => o.Travel < -1f },
        { "full throttle reaches 100 km/h in 5-12 s, straight", new Drive(Motor: 625f, Seconds: 14f),
            o => o.TimeTo100 is >= 5f and <= 12f && o.Drift < 0.1f },
        { "braking from 20 m/s stops without reversing", new Drive(Speed: 20f, Brake: 20000f, Seconds: 8f),
            o => o.Distance is > 25f and < 45f && o.Rollback < 0.02f && o.EndSpeed < 0.01f },
        { "float.MaxValue brake stops the same way", new Drive(Speed: 20f, Brake: float.MaxValue, Seconds: 8f),
            o => o.Distance is > 25f and < 45f && o.Rollback < 0.02f && o.EndSpeed < 0.01f },
        { "front brakes only from 20 m/s", new Drive(Speed: 20f, Brake: 20000f, FrontOnly: true, Seconds: 12f),
            o => o.Distance is > 50f and < 90f && o.Rollback < 0.02f && o.EndSpeed < 0.01f },
        { "positive steer at 15 m/s turns right", new Drive(Speed: 15f, Steer: 10f, Seconds: 2f),
            o => o.Sideways > 1f && o.YawRate is > 0.1f and < 1.2f },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Drives_BehaveLikeACar(string what, Drive d, Func<Outcome, bool> expected)
    {
        using var s = new PhysicsScene();
        var car = new TestCar(s, d.Slope);
        car.Set(d.Motor, d.Brake, d.Steer, d.FrontOnly ? car.Front : null);
        if (d.Speed != 0f)
        {
            car.Body.Velocity = new Vector3(0, 0, d.Speed);
            foreach (var w in car.Wheels)
                w.omega = d.Speed / w.Radius;   // rolling, not skidding, from the start
        }
        Vector3 start = car.Position;
        bool finite = true;
        float time = 0f, timeTo100 = float.PositiveInfinity;
        car.Run(d.Settle, Track);
        Vector3 settled = car.Position;
        float furthest = float.NegativeInfinity;
        car.Run(d.Seconds, () =>
        {
            Track();
            furthest = Math.Max(furthest, car.Position.Z);
        });

        var end = car.Position;
        var o = new Outcome(end.Z - settled.Z, Math.Abs(end.X - settled.X), end.Z - start.Z, end.X - start.X,
            car.Body.Velocity.Length(), furthest - end.Z, car.Body.AngularVelocity.Y, timeTo100);
        Assert.True(finite, $"{what}: a reading went NaN or infinite");
        Assert.True(expected(o), $"{what}: {o}");

        void Track()
        {
            time += 0.02f;
            finite &= car.AllFinite();
            if (car.ForwardSpeed >= 100f / 3.6f && float.IsPositiveInfinity(timeTo100))
                timeTo100 = time;
        }
    }

    [Fact]
    public void ReadingsAtRestRollingAndInTheAir()
    {
        using var s = new PhysicsScene();
        var car = new TestCar(s);
        car.Run(2f);
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal((0f, 0f), (hit.ForwardSlip, hit.SidewaysSlip));
            Assert.Equal("Ground", hit.SceneObject!.Name);
            Assert.InRange(hit.Force, 0.9f * TestCar.Mass * 9.81f / 4, 1.1f * TestCar.Mass * 9.81f / 4);
            Assert.True(Vector3.Distance(hit.Normal, Vector3.UnitY) < 1e-4f);
            // Compression settles at the target plus the load over the spring rate: 0.1 + M·g/4k.
            w.GetWorldPose(out var centre, out _);
            Assert.InRange(centre.Y, w.Radius - 0.012f, w.Radius + 0.002f);
        }
        Assert.InRange(car.Position.Y, 0.356f - 0.002f, 0.356f + 0.002f);
        Assert.True(car.Body.Velocity.Length() < 0.001f, $"reads {car.Body.Velocity} at rest");

        // Rolling: rpm has the sign of travel and matches the ground speed.
        foreach (float speed in (ReadOnlySpan<float>)[6f, -4f])
        {
            car.Body.Velocity = new Vector3(0, 0, speed);
            car.Run(1f);
            float groundSpeed = car.ForwardSpeed;
            foreach (var w in car.Wheels)
            {
                Assert.Equal(MathF.Sign(speed), MathF.Sign(w.Rpm));
                Assert.InRange(w.Rpm * 2f * MathF.PI * w.Radius / 60f, groundSpeed - 0.02f * Math.Abs(groundSpeed), groundSpeed + 0.02f * Math.Abs(groundSpeed));
            }
        }

        // Lifted: no contact, an all-zero hit, and torques in the air stay finite.
        car.Body.UseGravity = false;
        car.Body.Velocity = Vector3.Zero;
        car.Object.Transform.Position = new Vector3(0, 5, 0);
        car.Set(motor: 300f);
        car.Run(0.5f);
        Assert.True(car.Wheels[0].Rpm > 0f);
        car.Set(brake: float.MaxValue);
        car.Run(0.1f);
        foreach (var w in car.Wheels)
        {
            Assert.False(w.IsGrounded);
            Assert.False(w.GetGroundHit(out var hit));
            Assert.Equal(default, hit);
            Assert.Equal(0f, w.Rpm);
        }
        Assert.True(car.AllFinite());
    }

    [Fact]
    public void AWheelMeetsWhatWasMovedUnderItSinceTheLastStep()
    {
        // The car's wheels ask the tree once a step for all of them: a plank slid under one wheel, and
        // then taken away again, must show on that wheel alone from the next step on.
        using var s = new PhysicsScene();
        var car = new TestCar(s);
        var plank = s.Box("Plank", new Vector3(30, 0.01f, 0), new Vector3(0.5f, 0.02f, 0.5f));
        car.Run(2f);
        var frontLeft = car.Wheels[0];
        Vector3 under = frontLeft.Transform.Position;
        foreach (var (place, onPlank) in new[] { (new Vector3(under.X, 0.01f, under.Z), "Plank"), (new Vector3(30, 0.01f, 0), "Ground") })
        {
            plank.Transform.Position = place;
            car.Run(0.02f);
            foreach (var w in car.Wheels)
            {
                Assert.True(w.GetGroundHit(out var hit));
                Assert.Equal(w == frontLeft ? onPlank : "Ground", hit.SceneObject!.Name);
            }
        }
    }

    [Fact]
    public void TorqueWakesASleepingCar()
    {
        using var s = new PhysicsScene();
        var car = new TestCar(s);
        car.Body.SleepThreshold = 0.1f;
        car.Run(4f);
        Assert.True(car.Body.IsSleeping, "a parked car may sleep");
        car.Set(motor: 400f);
        car.Run(1f);
        Assert.True(car.ForwardSpeed > 0.5f, $"speed {car.ForwardSpeed}");
    }
}
