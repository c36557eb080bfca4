/*
 * Drives the player's cars on the test track and checks steering, gears, braking, sound, wheel
 * meshes and tyre effects against what the simulation leaves in the car's fields. The recorded
 * drive builds its own scene and hands it to DriveLog, which samples the car after each step and
 * condenses the run into a few figures. The other tests take a running scene and car from OnTrack,
 * set axes or keys, advance time and then read the car. An input stays in force until the test
 * changes it, so the order of setting inputs and stepping defines each manoeuvre.
 */
using System.Numerics;
using BayRush.Game.Tests.Fixtures;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;
using BayRush.Platform.VehicleKit;
using BayRush.Platform.Ui;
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
            // No simulation step runs in this loop. The speed is written again before the second
            // Move so that both calls start from the same value, whatever the first leaves in the
            // field.
            car.speed = speed;
            car.Move(1f, 0f, 0f, 0f);
            car.speed = speed;
            car.Move(1f, 0f, 0f, 0f);
            Assert.True(car.CurrentSteerAngle > 0f, $"car {index + 1} at {speed}: {car.CurrentSteerAngle}");
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void RecordedDrive_AcceleratesThroughTheGears_BrakesToAStop_AndReverses(int index)
    {
        // The committed recording, played through the host like --input: full throttle, then the
        // same axis held down, which brakes to a stop and then reverses.
        var recording = InputRecording.Load(Path.Combine(Scene.AssetsRoot, "recordings", "testtrack-drive.json"));
        // The preference picks the car before the scene loads, so one recording drives all the
        // cars and their figures can be compared.
        using var s = new Scene("TestTrack", p => p.SetInt("ActiveCar", index), recording);
        var drive = DriveLog.Run(s, seconds: 50f);
        var car = drive.Car;

        // The list must be exactly 0, 1, 2 and so on up to the top gear. A gear skipped on the way
        // up breaks the equality, while a downshift under throttle is not recorded and goes
        // unnoticed here.
        Assert.Equal(Enumerable.Range(0, CarController.NoOfGears), drive.UpShifts);
        Assert.True(drive.TopSpeed <= car.m_Topspeed + 0.5f, $"top {drive.TopSpeed}");
        Assert.True(drive.TopSpeed >= car.m_Topspeed * 0.95f, $"car {index + 1} only reached {drive.TopSpeed} of {car.m_Topspeed}");
        // ZeroToSixty starts at infinity, so a car that never reaches 60 mph fails here too.
        Assert.True(drive.ZeroToSixty < 15f, $"0-60 {drive.ZeroToSixty}");

        // Both times start as NaN, and a comparison with NaN is false, so this also fails if the
        // braking or the stop never happened.
        Assert.True(drive.StoppedAt > drive.BrakingFrom, $"car {index + 1} never stopped");
        Assert.Equal(0, drive.GearAtStop);
        Assert.True(drive.StoppingDistance is > 20f and < 60f, $"50-0 in {drive.StoppingDistance} m");

        Assert.True(drive.ReverseSpeed < -1f, $"car {index + 1} reversed at only {drive.ReverseSpeed} m/s");
        Assert.True(drive.Veer < 2f, $"veered {drive.Veer} m off the straight");
        Assert.True(drive.LowestUp > 0.95f, "left its wheels");

        output.WriteLine(FormattableString.Invariant(
            $"car {index + 1}: 0-60 mph {drive.ZeroToSixty:0.00} s, top {drive.TopSpeed:0.0} mph, 50-0 mph {drive.StoppingDistance:0.0} m"));
    }

    [Theory]
    [InlineData(TouchControl.Accelerate, null, "accel", 1)]
    [InlineData(TouchControl.Brake, null, "brake", 1)]
    [InlineData(TouchControl.SteerLeft, null, "steer", -1)]
    [InlineData(TouchControl.SteerRight, null, "steer", 1)]
    [InlineData(null, Key.KeyW, "accel", 1)]
    [InlineData(null, Key.ArrowDown, "brake", 1)]
    [InlineData(null, Key.KeyA, "steer", -1)]
    public void OnScreenPadsAndKeys_ReachTheCarThroughTheTouchReader(TouchControl? pad, Key? key, string reading, int sign)
    {
        using var s = OnTrack(0, out var car);
        if (pad is { } control)
        {
            // Single throws unless exactly one pad carries this control, so a missing or doubled
            // pad fails before any input is given.
            var button = s.Engine.FindObjectsOfType<TouchButton>().Single(b => b.control == control);
            s.Input.MovePointer(button.Rect.Center.X, button.Rect.Center.Y);
            s.Input.Hold(Key.Mouse0);
        }
        else
        {
            s.Input.Hold(key!.Value);
        }
        s.Seconds(1f);
        if (pad != null)
            Assert.True(s.Engine.FindObjectsOfType<TouchButton>().Single(b => b.control == pad).IsHeld);
        float value = reading switch
        {
            "accel" => car.AccelInput,
            "brake" => car.BrakeInput,
            _ => car.CurrentSteerAngle,
        };
        // Only the direction is checked. For steering this is the wheel angle the car ended up
        // with, negative to the left, so the whole path from pad or key to wheels has to agree on
        // the sign.
        Assert.True(MathF.Sign(value) == sign, $"{reading} read {value}");
        if (reading == "accel")
            Assert.True(Vector3.Dot(car.m_Rigidbody.Velocity, car.Transform.Forward) > 1f, "did not move off");
    }

    [Fact]
    public void WheelMeshes_SitWhereTheirWheelsAre_SteeredSpinningAndSprung()
    {
        using var s = OnTrack(0, out var car);
        // The two arrays are matched by index: mesh i must belong to wheel i, or the comparison
        // below pairs the wrong parts.
        var wheels = Fields.Get<WheelCollider[]>(car, "m_WheelColliders");
        var meshes = Fields.Get<SceneObject[]>(car, "m_WheelMeshes");
        s.Input.SetAxis("Vertical", 1f);
        s.Input.SetAxis("Horizontal", 0.5f);
        s.Seconds(2f);
        Assert.True(car.CurrentSpeed > 5f, $"only {car.CurrentSpeed} mph");

        var body = car.Transform;
        for (int step = 0; step < 10; step++)
        {
            // A drive step puts each mesh at its wheel's pose as the last physics step left it; the
            // meshes are the car's children, so the physics step after it carries them along. Compared
            // in the car's own frame, then.
            var poses = new (Vector3 At, Quaternion Turn)[4];
            // The poses must be read before the step, because the step moves the wheels on and the
            // meshes show the earlier pose.
            for (int i = 0; i < 4; i++)
            {
                wheels[i].GetWorldPose(out var at, out var turn);
                poses[i] = InCar(body.Position, body.Rotation, at, turn);
            }
            s.Steps(1);
            for (int i = 0; i < 4; i++)
            {
                var mesh = InCar(body.Position, body.Rotation, meshes[i].Transform.Position, meshes[i].Transform.Rotation);
                Assert.True(Vector3.Distance(poses[i].At, mesh.At) < 1e-3f, $"wheel {i} mesh at {mesh.At}, wheel at {poses[i].At}");
                // A quaternion and its negative are the same rotation, hence the absolute value. A
                // dot product of 1 − 0.00001 corresponds to a turn of about half a degree.
                Assert.True(MathF.Abs(Quaternion.Dot(poses[i].Turn, mesh.Turn)) > 1f - 1e-5f, $"wheel {i} mesh turned unlike its wheel");
            }
        }

        static (Vector3 At, Quaternion Turn) InCar(Vector3 carAt, Quaternion carTurn, Vector3 at, Quaternion turn)
        {
            // Undoes the car's placement: subtract its position, then apply the inverse rotation.
            // The product back * turn applies the wheel's turn first and the inverse second, so
            // the order matters.
            var back = Quaternion.Inverse(carTurn);
            return (Vector3.Transform(at - carAt, back), back * turn);
        }
    }

    [Fact]
    public void EnginePitch_FollowsTheRevs_RisingThroughEachGearFallingAtTheShiftAndHigherInEachGear()
    {
        using var s = OnTrack(0, out var car);
        var sound = car.GetComponentInChildren<EngineSound>()!;
        s.Input.SetAxis("Vertical", 1f);
        var peaks = new List<float>();
        var troughs = new List<float>();
        float last = sound.CurrentPitch, highest = last;
        bool rising = false;
        int lastGear = 0, topGearSteps = 0;
        // Into the top gear and a little on, so the last shift's fall is seen too.
        for (int i = 0; i < 30 * 50 && topGearSteps < 100; i++)
        {
            s.Steps(1);
            float pitch = sound.CurrentPitch;
            // Pitch is a straight line between the low and high pitch. With a low of 1 and a high
            // of 3, revs of 0.5 give 2, and revs above 1 still give 3.
            float expected = sound.lowPitch + ((sound.highPitch - sound.lowPitch) * Math.Clamp(car.Revs, 0f, 1f));
            Assert.True(MathF.Abs(pitch - expected) <= 1.1e-3f, $"pitch {pitch} for revs {car.Revs}");
            if (pitch < last - 1e-3f && rising)
                peaks.Add(last);
            // A low counts only while a peak is waiting for one, so peaks and lows alternate and
            // the low at index i follows the peak at index i. The climb from idle at the start
            // adds none.
            if (pitch > last + 1e-3f && !rising && peaks.Count > troughs.Count)
                troughs.Add(last);
            // Changes within 0.001 leave the direction as it was, so jitter makes no false peaks.
            // After a climb to 1.000, a reading of 0.9995 still counts as rising, but 0.998 ends
            // the rise and records 1.000.
            rising = pitch > last + 1e-3f || (rising && pitch >= last - 1e-3f);
            highest = MathF.Max(highest, pitch);
            last = pitch;
            lastGear = Fields.Get<int>(car, "m_GearNum");
            // Gears count from zero, so the top one is NoOfGears - 1.
            if (lastGear == CarController.NoOfGears - 1)
                topGearSteps++;
        }

        output.WriteLine($"peaks {string.Join(", ", peaks)}; troughs {string.Join(", ", troughs)}; highest {highest}");
        Assert.Equal(CarController.NoOfGears - 1, lastGear);
        // One fall of the note at each shift up, from a note well above idle.
        Assert.True(peaks.Count >= CarController.NoOfGears - 1, $"the note fell {peaks.Count} times");
        Assert.True(highest > sound.lowPitch + 0.3f * (sound.highPitch - sound.lowPitch), $"highest pitch {highest}");
        // A higher gear runs in a higher band: the note tops out, and starts again after the shift, above the last gear's.
        Assert.True(troughs.Count >= CarController.NoOfGears - 1, $"{troughs.Count} lows after a shift");
        for (int i = 1; i < peaks.Count; i++)
            Assert.True(peaks[i] > peaks[i - 1], $"gear {i + 1} topped out at {peaks[i]}, under {peaks[i - 1]}");
        for (int i = 1; i < troughs.Count; i++)
            Assert.True(troughs[i] > troughs[i - 1], $"after shift {i + 1} the note fell to {troughs[i]}, under {troughs[i - 1]}");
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
        // The height of the car's up axis is the cosine of its tilt, so 0.9 allows about 26° in
        // any direction.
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
        // Several tyres may be skidding at this moment, but only one of them may play the sound.
        Assert.Equal(1, effects.Count(e => e.IsSkidSoundPlaying));

        s.Input.SetAxis("Vertical", 0f);
        s.Input.SetAxis("Horizontal", 0f);
        // With both axes at zero the car has to slow down by itself. The extra half second
        // afterwards lets the effects end before they are checked.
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
        // The axis must be let go as soon as the car has stopped, because holding it down would go
        // on to reverse the car. The three seconds that follow then measure only how far it
        // creeps.
        s.Input.SetAxis("Vertical", 0f);
        var stoppedAt = car.Transform.Position;
        s.Seconds(3f);
        Assert.True(Vector3.Distance(stoppedAt, car.Transform.Position) < 0.1f);
    }

    /// <summary>
    /// Starts the track with the chosen car and runs one second, so that the start object has its
    /// car and the controls are enabled before a test sends input. The caller owns the returned
    /// scene and disposes it.
    /// </summary>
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

    /// <summary>
    /// What the car did in a recorded drive, read from its fields every step: the gears it shifted up
    /// into under throttle, 0–60 mph, top speed, the stop under the footbrake and the reverse after it.
    /// </summary>
    private sealed class DriveLog
    {
        private DriveLog(CarController car) => Car = car;

        public CarController Car { get; }
        public List<int> UpShifts { get; } = new();
        /// <summary>
        /// Infinity, NaN and -1 in these properties mean that the event has not happened. Follow
        /// also uses them to record an event once, and the assertions fail on them.
        /// </summary>
        public float ZeroToSixty { get; private set; } = float.PositiveInfinity;
        public float TopSpeed { get; private set; }
        public double BrakingFrom { get; private set; } = double.NaN;
        public double StoppedAt { get; private set; } = double.NaN;
        public int GearAtStop { get; private set; } = -1;
        public float StoppingDistance { get; private set; } = float.NaN;
        public float ReverseSpeed { get; private set; }
        public float Veer { get; private set; }
        public float LowestUp { get; private set; } = 1f;

        public static DriveLog Run(Scene s, float seconds)
        {
            s.Seconds(0.5f);
            var start = s.Engine.FindObjectOfType<TestTrackStart>()!;
            var log = new DriveLog(start.car!);
            log.Follow(s, seconds);
            return log;
        }

        /// <summary>
        /// Sorts each step by the pedal in use: throttle, footbrake before the first stop, or the
        /// same brake input after it, which is counted as reversing. Steps with neither pedal
        /// update only the tilt and the sideways drift.
        /// </summary>
        private void Follow(Scene s, float seconds)
        {
            var body = Car.m_Rigidbody;
            var from = body.Transform.Position;
            double throttleFrom = double.NaN;
            Vector3? at50 = null;
            // The step is 0.02 s, so 50 seconds make 2500 samples.
            for (int i = 0; i < (int)(seconds / 0.02f); i++)
            {
                s.Steps(1);
                double now = s.Host.SecondsRun;
                float mph = Car.CurrentSpeed;
                int gear = Fields.Get<int>(Car, "m_GearNum");
                float forward = Vector3.Dot(body.Velocity, body.Transform.Forward);
                LowestUp = MathF.Min(LowestUp, body.Transform.Up.Y);
                // Drift is measured along world X alone, which works because the straight runs
                // along Z.
                Veer = MathF.Max(Veer, MathF.Abs(body.Transform.Position.X - from.X));
                if (Car.AccelInput > 0f)
                {
                    if (double.IsNaN(throttleFrom))
                        throttleFrom = now;
                    // The empty check comes first because UpShifts[^1] throws on an empty list.
                    // Only a gear above the last one recorded is added, so the list strictly
                    // rises.
                    if (UpShifts.Count == 0 || gear > UpShifts[^1])
                        UpShifts.Add(gear);
                    TopSpeed = MathF.Max(TopSpeed, mph);
                    if (mph >= 60f && float.IsPositiveInfinity(ZeroToSixty))
                        ZeroToSixty = (float)(now - throttleFrom);
                }
                else if (Car.BrakeInput > 0f && double.IsNaN(StoppedAt))
                {
                    if (double.IsNaN(BrakingFrom))
                        BrakingFrom = now;
                    // Keeps the place where braking first finds the car at or below 50 mph.
                    // Distance covered while slowing from a higher speed is left out, so fast and
                    // slow cars are measured alike.
                    if (mph <= 50f && at50 == null)
                        at50 = body.Transform.Position;
                    if (mph < 0.5f)
                    {
                        // Setting StoppedAt closes this branch for good: from the next step on,
                        // brake input falls through to the reverse branch.
                        StoppedAt = now;
                        GearAtStop = gear;
                        StoppingDistance = Vector3.Distance(at50 ?? body.Transform.Position, body.Transform.Position);
                    }
                }
                else if (Car.BrakeInput > 0f)
                {
                    // Driving backwards gives a negative forward speed, so the minimum is the
                    // fastest reverse.
                    ReverseSpeed = MathF.Min(ReverseSpeed, forward);
                }
            }
        }
    }
}
