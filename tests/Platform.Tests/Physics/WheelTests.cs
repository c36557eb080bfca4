/*
 * Drives a simulated four-wheeled car and checks the readings of its wheel colliders and the
 * motion they give the body. The table-driven test takes a Drive, holds its torques and steer
 * through a settling run and a measured run, and hands the resulting Outcome to the row's
 * predicate. The other tests read contacts and speeds directly, after moving the car or the ground
 * under it, or after letting the car sleep. The last one builds three cars by hand and compares
 * two whole runs as text made from the raw bits of their floats. Forward is +Z and right is +X.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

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

    /// <summary>
    /// A row is the label for failure messages, the drive, and a predicate on its outcome. The
    /// stopping ranges follow from v²/2d: from 20 m/s, 25 to 45 m means a mean deceleration of 8
    /// down to 4.4 m/s², and 50 to 90 m on the front brakes means half of that. In the first row
    /// Distance includes the 25 s of settling, so the car must roll over 2 m and then creep less
    /// than 1 cm in the last 5 s.
    /// </summary>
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
        // Set once before both runs, so a held brake also acts while the car settles on its
        // springs.
        car.Set(d.Motor, d.Brake, d.Steer, d.FrontOnly ? car.Front : null);
        if (d.Speed != 0f)
        {
            // World Z lies along the ground only on the level; no row combines a start speed with
            // a slope.
            car.Body.Velocity = new Vector3(0, 0, d.Speed);
            foreach (var w in car.Wheels)
                w.omega = d.Speed / w.Radius;   // rolling, not skidding, from the start
        }
        Vector3 start = car.Position;
        bool finite = true;
        // Infinity marks "not reached yet", and a car that stays below 100 km/h then fails the 5
        // to 12 s range without a special case.
        float time = 0f, timeTo100 = float.PositiveInfinity;
        car.Run(d.Settle, Track);
        Vector3 settled = car.Position;
        float furthest = float.NegativeInfinity;
        car.Run(d.Seconds, () =>
        {
            // This callback takes the place of Track for the measured run, so it must call it, or
            // the clock and the finiteness check would stop after settling.
            Track();
            furthest = Math.Max(furthest, car.Position.Z);
        });

        var end = car.Position;
        // Drift drops its sign because straightness has no preferred side; Sideways keeps it,
        // since a right turn must end at positive X.
        var o = new Outcome(end.Z - settled.Z, Math.Abs(end.X - settled.X), end.Z - start.Z, end.X - start.X,
            car.Body.Velocity.Length(), furthest - end.Z, car.Body.AngularVelocity.Y, timeTo100);
        // Checked before the predicate: comparisons with NaN are false, so a broken reading would
        // otherwise look like an ordinary missed range.
        Assert.True(finite, $"{what}: a reading went NaN or infinite");
        Assert.True(expected(o), $"{what}: {o}");

        void Track()
        {
            // The clock counts calls, so it holds only while Run calls back once per 0.02 s step.
            time += 0.02f;
            finite &= car.AllFinite();
            // 100 km/h is 27.8 m/s. The infinity test keeps the first crossing and ignores later
            // steps.
            if (car.ForwardSpeed >= 100f / 3.6f && float.IsPositiveInfinity(timeTo100))
                timeTo100 = time;
        }
    }

    /// <summary>
    /// One car passes through three states in turn, each starting from what the last one left:
    /// settled, rolling forwards and backwards, then lifted clear of the ground.
    /// </summary>
    [Fact]
    public void ReadingsAtRestRollingAndInTheAir()
    {
        using var s = new PhysicsScene();
        var car = new TestCar(s);
        car.Run(2f);
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // Exact zeros, not a tolerance: a parked wheel must report no slip whatever.
            Assert.Equal((0f, 0f), (hit.ForwardSlip, hit.SidewaysSlip));
            Assert.Equal("Ground", hit.SceneObject!.Name);
            // Each wheel carries a quarter of the weight, within 10 %.
            Assert.InRange(hit.Force, 0.9f * TestCar.Mass * 9.81f / 4, 1.1f * TestCar.Mass * 9.81f / 4);
            Assert.True(Vector3.Distance(hit.Normal, Vector3.UnitY) < 1e-4f);
            // Compression settles at the target plus the load over the spring rate: 0.1 + M·g/4k.
            w.GetWorldPose(out var centre, out _);
            // centre.Y less the radius is the height of the tyre's lowest point, which may lie
            // from 12 mm below to 2 mm above y 0.
            Assert.InRange(centre.Y, w.Radius - 0.012f, w.Radius + 0.002f);
        }
        Assert.InRange(car.Position.Y, 0.356f - 0.002f, 0.356f + 0.002f);
        Assert.True(car.Body.Velocity.Length() < 0.001f, $"reads {car.Body.Velocity} at rest");

        // Rolling: rpm has the sign of travel and matches the ground speed.
        foreach (float speed in (ReadOnlySpan<float>)[6f, -4f])
        {
            car.Body.Velocity = new Vector3(0, 0, speed);
            car.Run(1f);
            // Read after the second of rolling, because the speed may have changed from the one
            // that was set.
            float groundSpeed = car.ForwardSpeed;
            foreach (var w in car.Wheels)
            {
                Assert.Equal(MathF.Sign(speed), MathF.Sign(w.Rpm));
                // Turns per minute times 2πr/60 gives metres per second. The margin uses the
                // absolute speed so that the bounds stay in order in reverse: about -4.08 to -3.92
                // at -4 m/s.
                Assert.InRange(w.Rpm * 2f * MathF.PI * w.Radius / 60f, groundSpeed - 0.02f * Math.Abs(groundSpeed), groundSpeed + 0.02f * Math.Abs(groundSpeed));
            }
        }

        // Lifted: no contact, an all-zero hit, and torques in the air stay finite.
        car.Body.UseGravity = false;
        // The reverse run left the body moving; it must hang still here.
        car.Body.Velocity = Vector3.Zero;
        car.Object.Transform.Position = new Vector3(0, 5, 0);
        car.Set(motor: 300f);
        car.Run(0.5f);
        // Proves that the motor spun the wheel up, so that the zero after braking means something.
        Assert.True(car.Wheels[0].Rpm > 0f);
        car.Set(brake: float.MaxValue);
        car.Run(0.1f);
        foreach (var w in car.Wheels)
        {
            Assert.False(w.IsGrounded);
            Assert.False(w.GetGroundHit(out var hit));
            Assert.Equal(default, hit);
            // Even the largest brake torque must stop a free wheel at exactly zero and not throw
            // it into reverse.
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
        // The plank is 2 cm thick with its underside at y 0, and waits 30 m to the side until it
        // is moved.
        var plank = s.Box("Plank", new Vector3(30, 0.01f, 0), new Vector3(0.5f, 0.02f, 0.5f));
        car.Run(2f);
        var frontLeft = car.Wheels[0];
        Vector3 under = frontLeft.Transform.Position;
        foreach (var (place, onPlank) in new[] { (new Vector3(under.X, 0.01f, under.Z), "Plank"), (new Vector3(30, 0.01f, 0), "Ground") })
        {
            plank.Transform.Position = place;
            // One step and no more, so a contact remembered from before the move would show.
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
        // A precondition: if the car had not slept, driving off would say nothing about waking.
        Assert.True(car.Body.IsSleeping, "a parked car may sleep");
        car.Set(motor: 400f);
        car.Run(1f);
        Assert.True(car.ForwardSpeed > 0.5f, $"speed {car.ForwardSpeed}");
    }

    [Fact]
    public void CarsApartComeOutTheSameWhateverOrderTheirWheelsWereMadeIn()
    {
        // Wheels made car by car go through the wheel-by-wheel stages in rounds across the cars; wheels
        // made mixed up go strictly in list order. Cars that never touch must not tell the difference:
        // one drives and turns, one brakes out of a turn, one is parked on its holds.
        Assert.Equal(Run(mixed: false), Run(mixed: true));

        // Builds and drives the three cars, and returns their final state as text. The order in
        // which the wheels are created is the one thing that differs between the two calls.
        string Run(bool mixed)
        {
            using var s = new PhysicsScene();
            s.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(4000, 1, 4000));
            var bodies = new Rigidbody[3];
            for (int c = 0; c < bodies.Length; c++)
            {
                var obj = SceneObject.Create(s.Engine, $"Car{c}", new Vector3(8f * c, 0.36f, 0));
                bodies[c] = obj.AddComponent<Rigidbody>();
                bodies[c].Mass = TestCar.Mass;
                bodies[c].CenterOfMass = Vector3.Zero;
                bodies[c].SleepThreshold = 0f;
                var chassis = obj.AddComponent<BoxCollider>();
                chassis.Size = new Vector3(1.8f, 0.5f, 4.2f);
                chassis.Center = new Vector3(0, 0.25f, 0);
            }
            // Front pair first, left before right; the "i < 2" test in the step loop relies on
            // this order.
            Vector3[] mounts = [new(-0.78f, 0, 1.3f), new(0.78f, 0, 1.3f), new(-0.78f, 0, -1.3f), new(0.78f, 0, -1.3f)];
            var wheels = new WheelCollider[3, 4];
            // Both orders visit the 12 pairs of car and mount once. For k = 5, car by car gives
            // car 1, mount 1, and mixed gives car 2, mount 1.
            for (int k = 0; k < 12; k++)
            {
                // Car by car: 0 0 0 0 1 1 1 1 ...; mixed up: 0 1 2 0 1 2 ...
                int c = mixed ? k % 3 : k / 4, i = mixed ? k / 3 : k % 4;
                // Stored by car and mount, not by order of creation, so the driving and the report
                // below are the same for both orders.
                wheels[c, i] = s.Child(bodies[c].SceneObject, "Wheel", mounts[i]).AddComponent<WheelCollider>();
            }
            bodies[1].Velocity = new Vector3(0, 0, 12f);
            for (int step = 0; step < 150; step++)
            {
                for (int i = 0; i < 4; i++)
                {
                    bool front = i < 2;
                    wheels[0, i].MotorTorque = front ? 0f : 500f;
                    wheels[0, i].SteerAngle = front ? 12f : 0f;
                    wheels[1, i].SteerAngle = front ? -8f : 0f;
                    // Car 1 turns freely up to step 40, then brakes its front wheels for the
                    // remaining 109 steps.
                    wheels[1, i].BrakeTorque = step > 40 && front ? 3000f : 0f;
                    wheels[2, i].BrakeTorque = 1500f;
                }
                s.Steps(1);
            }
            var all = new System.Text.StringBuilder();
            for (int c = 0; c < 3; c++)
            {
                var t = bodies[c].Transform;
                // The rotation's X, Y and Z go through Vec and W is added by itself, so the whole
                // quaternion is compared.
                all.Append($"{Vec(t.Position)} {Vec(t.Rotation.AsVector4().AsVector3())} {Bits(t.Rotation.W)} {Vec(bodies[c].Velocity)} {Vec(bodies[c].AngularVelocity)}\n");
                for (int i = 0; i < 4; i++)
                {
                    var w = wheels[c, i];
                    w.GetGroundHit(out var hit);
                    all.Append($"  {Bits(w.Rpm)} {Bits(hit.ForwardSlip)} {Bits(hit.SidewaysSlip)} {Bits(hit.Force)}\n");
                }
            }
            // Two runs in which nothing moved would also match, so the cars must be seen to have
            // driven and braked.
            Assert.True(bodies[0].Velocity.Length() > 2f && bodies[1].Velocity.Length() < 10f, "the cars did not drive as set");
            return all.ToString();
        }
    }

    /// <summary>
    /// Raw bits make the comparison exact: 1 becomes 3f800000, and 0 and -0 come out different.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

    private static string Vec(Vector3 v) => $"{Bits(v.X)},{Bits(v.Y)},{Bits(v.Z)}";
}
