/*
 * Checks how the car controller turns pedal, steering and handbrake input into wheel torques,
 * steer angles and body velocity. Each test builds its own scene and car, so no state passes
 * between tests. The tests of enabling, pedals and reverse set input axes and let the scene step;
 * the later ones mostly run one step, so the car's start-up work is done, and then call Move
 * directly to see the effect of a single update. Values given in the car's callback are in place
 * before start-up, while those that start-up or an earlier update would overwrite are set after
 * it. Private fields are reached by name as strings, so renaming one breaks these tests without a
 * compile error.
 */
using System.Numerics;
using BayRush.Game.Tests.Fixtures;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;

namespace BayRush.Game.Tests.Vehicles;

public sealed class CarControllerTests
{
    /// <summary>
    /// Miles per hour in one metre per second; it turns the 5 mph threshold into about 2.24 m/s to
    /// match the start speeds below.
    /// </summary>
    private const float Mph = 2.23693629f;

    [Fact]
    public void BeforeControlsAreEnabled_InputDoesNothing_ThenDrives()
    {
        using var s = new Scene();
        var t = new TestCar(s);
        s.Input.SetAxis("Vertical", 1f);
        s.Input.SetAxis("Horizontal", 1f);
        s.Seconds(2f);

        // The exact zeros show that held input is ignored altogether, not merely weakened; only
        // the body gets a tolerance, as the springs may still nudge it.
        Assert.Equal(0f, t.Car.speed);
        Assert.Equal(0f, t.Car.AccelInput);
        Assert.All(t.Wheels, w => Assert.Equal(0f, w.MotorTorque));
        Assert.Equal(0f, t.Wheels[0].SteerAngle);
        Assert.True(new Vector2(t.Body.Velocity.X, t.Body.Velocity.Z).Length() < 0.01f);

        t.Car.controlsEnabled = true;
        s.Seconds(2f);
        Assert.True(t.Car.speed > 5f, $"speed {t.Car.speed}");
        Assert.True(t.ForwardSpeed > 2f);
    }

    /// <summary>
    /// The last two rows share the same speed of 10 m/s and the same pedal and differ only in
    /// direction, so a controller that looked at the speed's size alone could not pass both.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Pedals => new()
    {
        // what, vertical axis, start speed (m/s, along the heading), expected accel, expected footbrake
        { "up accelerates", 1f, 0f, 1f, 0f },
        { "down at rest reverses", -1f, 0f, 0f, 1f },
        { "down while rolling forward brakes", -1f, 10f, 0f, 1f },
        { "down while rolling backwards keeps reversing", -1f, -10f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Pedals))]
    public void VerticalAxis_SplitsIntoAccelAndFootbrake_AndBrakesOrReverses(string what, float vertical, float startSpeed, float accel, float brake)
    {
        using var s = new Scene();
        var t = new TestCar(s);
        s.Seconds(1f);   // settle on the springs
        t.Car.controlsEnabled = true;
        // Set right before the single step, so that neither settling nor rolling drag has changed
        // the speed by the time the pedal is read.
        t.Body.Velocity = new Vector3(0, 0, startSpeed);
        s.Input.SetAxis("Vertical", vertical);
        s.Steps(1);

        Assert.Equal(accel, t.Car.AccelInput);
        Assert.Equal(brake, t.Car.BrakeInput);
        float reverseTorque = t.Get<float>("m_ReverseTorque");
        float brakeTorque = t.Get<float>("m_BrakeTorque");
        if (brake == 0f)
        {
            Assert.All(t.Wheels, w => Assert.True(w.MotorTorque > 0f, what));
        }
        else if (startSpeed > 5f / Mph)
        {
            // Braking: the front wheels hold the footbrake; the handbrake step has released the rear ones.
            Assert.Equal(brakeTorque, t.Wheels[0].BrakeTorque);
            Assert.Equal(brakeTorque, t.Wheels[1].BrakeTorque);
            Assert.Equal(0f, t.Wheels[2].BrakeTorque);
            Assert.Equal(0f, t.Wheels[3].BrakeTorque);
        }
        else
        {
            // Reverse needs the brakes at exactly zero as well as the negative torque, or the
            // wheels would be held against their own motor.
            Assert.All(t.Wheels, w =>
            {
                Assert.Equal(-reverseTorque, w.MotorTorque);
                Assert.Equal(0f, w.BrakeTorque);
            });
        }
    }

    [Fact]
    public void Reverse_DrivesAllFourWheels_EvenOnAFrontDriver_AndStopsWhenThePedalComesUp()
    {
        using var s = new Scene();
        // Front-wheel drive leaves the rear wheels undriven, which makes them the ones that show
        // whether reverse reaches all four and is cleared from all four.
        var t = new TestCar(s, c => Fields.Set(c, "m_CarDriveType", CarDriveType.FrontWheelDrive));
        t.Car.controlsEnabled = true;
        s.Input.SetAxis("Vertical", -1f);
        s.Seconds(3f);

        Assert.All(t.Wheels, w => Assert.Equal(-300f, w.MotorTorque));
        Assert.True(t.ForwardSpeed < -1f, $"forward speed {t.ForwardSpeed}");

        // Letting go: the undriven rear wheels must not go on reversing by themselves.
        s.Input.SetAxis("Vertical", 0f);
        s.Steps(1);
        Assert.All(t.Wheels, w => Assert.Equal(0f, w.MotorTorque));
    }

    /// <summary>
    /// The limit drops abruptly just past 25: at 25 the full 25 degrees still apply, while at 26
    /// the formula already gives 12.59. At 100 it gives (2 + 20) / 2.2 = 10.
    /// </summary>
    public static TheoryData<float, float> SteeringLimits => new()
    {
        { 25f, 25f },
        { 26f, (200f / 26f + 20f) / 2.2f },   // ≈ 12.59
        { 100f, 10f },
    };

    [Theory]
    [MemberData(nameof(SteeringLimits))]
    public void SteeringLimit_ShrinksWithSpeed(float speed, float limit)
    {
        using var s = new Scene();
        var t = new TestCar(s);
        s.Steps(1);
        // Written by hand because the body is almost at rest; Move works out the limit from this
        // value before it refreshes the speed from the body.
        t.Car.speed = speed;
        t.Car.Move(0f, 0f, 0f, 0f);
        Assert.Equal(limit, t.Get<float>("m_MaximumSteerAngle"), 3);
        Assert.Equal(25f, t.Car.initialSteerAngle);
    }

    [Fact]
    public void AppliedSteerAngle_AtSpeed100_FullLock_IsSixDegrees()
    {
        using var s = new Scene();
        var t = new TestCar(s);
        s.Steps(1);
        // The angle uses the limit and speed of the step before, so the first move sets the limit.
        t.Car.speed = 100f;
        t.Car.Move(1f, 0f, 0f, 0f);
        // Has to be set again, since the first Move replaced it with the body's real speed, near
        // zero.
        t.Car.speed = 100f;
        t.Car.Move(1f, 0f, 0f, 0f);
        // Full lock gives 6 and not the limit of 10, so speed reduces the applied angle a second
        // time, on top of the shrunken limit.
        Assert.Equal(6f, t.Car.CurrentSteerAngle, 4);
        Assert.Equal(6f, t.Wheels[0].SteerAngle, 4);
        Assert.Equal(6f, t.Wheels[1].SteerAngle, 4);
        Assert.Equal(0f, t.Wheels[2].SteerAngle);
    }

    [Theory]
    [InlineData(SpeedType.MPH, 2.23693629f)]
    [InlineData(SpeedType.KPH, 3.6f)]
    public void OverTopSpeed_VelocityIsCapped_WhileSpeedShowsTheUncappedValue(SpeedType unit, float k)
    {
        using var s = new Scene();
        var t = new TestCar(s, c =>
        {
            Fields.Set(c, "m_SpeedType", unit);
            c.m_Topspeed = 60f;
        });
        s.Steps(1);
        // Slanted off the car's forward axis, so the test also shows that the speed is the
        // velocity's whole length and that the cap scales it without turning it.
        var direction = Vector3.Normalize(new Vector3(0.3f, 0f, 1f));
        t.Body.Velocity = direction * 30f;
        t.Car.Move(0f, 0f, 0f, 0f);

        // In mph, 30 m/s reads 67.1 although the body is cut to 60 / 2.237 = 26.8 m/s; in km/h it
        // reads 108 with the body at 16.7 m/s.
        Assert.Equal(30f * k, t.Car.speed, 2);
        Assert.Equal(60f / k, t.Body.Velocity.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(t.Body.Velocity), direction) > 0.9999f);
    }

    /// <summary>
    /// The velocity turns by 0.6 of the heading change, so 5 degrees give 3. The wrap row fails the
    /// ten-degree test because the plain difference is 359, not 1. Only the airborne row keeps the
    /// old heading, as the helper gives up before storing the new one.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, float> SteerHelperCases => new()
    {
        // what, old heading, heading now, a wheel in the air, expected turn of the velocity, expected old heading after
        { "a small turn carries the velocity along", 0f, 5f, false, 5f * 0.6f, 5f },
        { "a wheel in the air leaves both alone", 0f, 5f, true, 0f, 0f },
        { "just under ten degrees still turns it", 0f, 9.9f, false, 9.9f * 0.6f, 9.9f },
        { "ten degrees or more in one step does not", 0f, 10.01f, false, 0f, 10.01f },
        { "the wrap from 359 to 0 does not turn it", 359f, 0f, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(SteerHelperCases))]
    public void SteerHelper_TurnsTheVelocityOnlyForSmallChangesOnTheGround(string what, float oldYaw, float yaw, bool wheelInAir, float turn, float oldAfter)
    {
        using var s = new Scene();
        var t = new TestCar(s);
        if (wheelInAir)
            t.Wheels[3].Center = new Vector3(0, 2f, 0);   // its ray now ends above the ground
        s.Seconds(1f);
        Assert.Equal(!wheelInAir, t.Wheels[3].IsGrounded);

        t.Object.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        t.Set("m_OldRotation", oldYaw);
        var before = new Vector3(0f, 0f, 10f);
        t.Body.Velocity = before;
        t.Car.Move(0f, 0f, 0f, 0f);

        var after = t.Body.Velocity;
        // Measured from +z towards +x, the same sense as yaw, so it compares directly with the
        // expected turn.
        float turned = MathF.Atan2(after.X, after.Z) * MathX.Rad2Deg;
        Assert.True(MathF.Abs(turned - turn) < 1e-3f, $"{what}: turned {turned}");
        Assert.Equal(oldAfter, t.Get<float>("m_OldRotation"), 3);
    }

    [Fact]
    public void SlippingWheels_AllSmoke_ButOnlyOneStartsTheSkidSound()
    {
        using var s = new Scene();
        var t = new TestCar(s);
        s.Steps(1);
        t.Set("m_SlipLimit", 0f);   // every wheel counts as slipping, even at rest
        // Repeated moves make sure that a sound already playing on the first wheel stops the
        // others from starting theirs on later updates too.
        for (int step = 0; step < 3; step++)
        {
            t.Car.Move(0f, 0f, 0f, 0f);
            Assert.Equal(1, t.Effects.Count(e => e.IsSkidSoundPlaying));
            Assert.True(t.Effects[0].IsSkidSoundPlaying);
            Assert.All(t.Effects, e => Assert.True(e.Skidding));
        }
        s.Steps(3);
        Assert.All(t.Effects, e => Assert.True(e.smoke!.AliveCount > 0));

        t.Set("m_SlipLimit", 10f);
        t.Car.Move(0f, 0f, 0f, 0f);
        Assert.All(t.Effects, e =>
        {
            Assert.False(e.IsSkidSoundPlaying);
            Assert.False(e.Skidding);
        });
    }

    /// <summary>
    /// Each tested wheel moves the torque by 10 × 0.5 = 5. In the last row the first rear wheel
    /// slips and takes 2 to -3; the second slips too, but the torque is now negative, so it adds 5
    /// and ends at 2 again.
    /// </summary>
    public static TheoryData<string, CarDriveType, float, float, float> TractionCases => new()
    {
        // what, drive, slip limit, current torque before, after (traction control 0.5, full 2000)
        { "four gripping wheels add 4 × 5", CarDriveType.FourWheelDrive, 10f, 100f, 120f },
        { "two gripping rear wheels add 2 × 5", CarDriveType.RearWheelDrive, 10f, 100f, 110f },
        { "two slipping front wheels take 2 × 5", CarDriveType.FrontWheelDrive, 0f, 100f, 90f },
        { "four slipping wheels take 4 × 5", CarDriveType.FourWheelDrive, 0f, 100f, 80f },
        { "never above the full torque", CarDriveType.FourWheelDrive, 10f, 1995f, 2000f },
        { "slipping below zero torque adds instead", CarDriveType.RearWheelDrive, 0f, 2f, 2f },
    };

    [Theory]
    [MemberData(nameof(TractionCases))]
    public void TractionControl_StepsTheTorqueByTenTimesItsStrengthPerTestedWheel(string what, CarDriveType drive, float slipLimit, float before, float after)
    {
        using var s = new Scene();
        var t = new TestCar(s, c => Fields.Set(c, "m_CarDriveType", drive));
        s.Steps(1);
        Assert.Equal(2000f - (0.5f * 2000f), t.Get<float>("m_CurrentTorque"));
        t.Set("m_SlipLimit", slipLimit);
        // Replaces the 1000 left by start-up, so it must come after the step above.
        t.Set("m_CurrentTorque", before);
        t.Car.Move(0f, 0f, 0f, 0f);
        Assert.True(MathF.Abs(after - t.Get<float>("m_CurrentTorque")) < 1e-3f, $"{what}: {t.Get<float>("m_CurrentTorque")}");
    }

    [Fact]
    public void StartingTheScene_CapturesSteerLimit_FixesHandbrake_AndFindsTheBody()
    {
        using var s = new Scene();
        var t = new TestCar(s, c =>
        {
            // A deliberately small value, to prove that start-up overwrites whatever was
            // configured.
            Fields.Set(c, "m_MaxHandbrakeTorque", 5f);
            Fields.Set(c, "m_CentreOfMassOffset", new Vector3(0f, -0.2f, 0.1f));
        });
        s.Steps(1);
        Assert.Equal(float.MaxValue, t.Get<float>("m_MaxHandbrakeTorque"));
        Assert.Same(t.Body, t.Car.m_Rigidbody);
        Assert.Equal(new Vector3(0f, -0.2f, 0.1f), t.Body.CenterOfMass);

        // The last argument is the handbrake; at full pull the rear wheels get the whole maximum,
        // unscaled.
        t.Car.Move(0f, 0f, 0f, 1f);
        Assert.Equal(float.MaxValue, t.Wheels[2].BrakeTorque);
        Assert.Equal(float.MaxValue, t.Wheels[3].BrakeTorque);
    }
}
