using System.Numerics;
using BayRush.Game.Profile;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using Xunit.Abstractions;

namespace BayRush.Game.Tests.Vehicles;

/// <summary>
/// How the starter car answers a tap and a hold of the steering keys on the test track, against a full
/// steering axis, at steady speeds held by a cruise control on the throttle.
/// </summary>
public sealed class SteeringFeelTests(ITestOutputHelper output)
{
    /// <summary>
    /// mph; the heading change a 0.3 s tap of a key may give; whether a 1 s hold must reach 85 % of a
    /// full axis's steer (parking needs the full lock).
    /// </summary>
    public static TheoryData<float, float, float, bool> Speeds => new()
    {
        { 5f, 0.5f, 14f, true },
        { 15f, 3f, 14f, false },
        { 25f, 3f, 14f, false },
        { 40f, 0.5f, 14f, false },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void TapAndHold_OfAKey_AgainstAFullAxis(float mph, float tapLeast, float tapMost, bool holdReachesFullLock)
    {
        float keyTap = Turn(mph, Steer.Key, seconds: 0.3f, out _);
        float axisTap = Turn(mph, Steer.Axis, seconds: 0.3f, out _);
        Turn(mph, Steer.Key, seconds: 1f, out float keyHeld);
        Turn(mph, Steer.Axis, seconds: 1f, out float axisHeld);
        output.WriteLine(FormattableString.Invariant(
            $"{mph} mph: 0.3 s tap key {keyTap:0.0}°, axis {axisTap:0.0}°; steer after 1 s key {keyHeld:0.0}°, axis {axisHeld:0.0}°"));

        Assert.InRange(keyTap, tapLeast, tapMost);
        // A key is a gentler tap than a full axis, never a harsher one.
        Assert.True(keyTap < axisTap, $"key {keyTap}° against axis {axisTap}°");
        if (holdReachesFullLock)
            Assert.True(keyHeld >= 0.85f * axisHeld, $"a held key reached {keyHeld}° of {axisHeld}°");
    }

    [Fact]
    public void HeldKeyNearTopSpeed_TurnsWithoutSpinning()
    {
        using var d = new Cruise(95f);
        float worstSlip = 0f, lowestUp = 1f;
        d.S.Input.Hold(Key.ArrowRight);
        for (int i = 0; i < 150; i++)
        {
            d.Run(0.02f);
            var body = d.Car.m_Rigidbody;
            var flat = new Vector3(body.Velocity.X, 0f, body.Velocity.Z);
            var heading = new Vector3(d.Car.Transform.Forward.X, 0f, d.Car.Transform.Forward.Z);
            float slip = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(heading)), -1f, 1f)) * 180f / MathF.PI;
            worstSlip = MathF.Max(worstSlip, slip);
            lowestUp = MathF.Min(lowestUp, d.Car.Transform.Up.Y);
        }
        output.WriteLine(FormattableString.Invariant($"3 s held at 95 mph: turned {d.Yaw:0.0}°, worst slip {worstSlip:0.0}°"));
        Assert.True(d.Yaw > 10f, $"turned only {d.Yaw}°");
        Assert.True(worstSlip < 8f, $"slid {worstSlip}° off its heading");
        Assert.True(lowestUp > 0.9f, $"leaned to {lowestUp}");
    }

    [Fact]
    public void Steering_ReturnsToCentreFasterThanItLeft_AndReversesThroughCentreAtOnce()
    {
        using var d = new Cruise(15f);
        d.S.Input.Hold(Key.ArrowRight);
        int rising = d.StepsUntil(() => d.Car.CurrentSteerAngle >= 6f);
        float peak = d.Car.CurrentSteerAngle;
        d.S.Input.Release(Key.ArrowRight);
        int returning = d.StepsUntil(() => d.Car.CurrentSteerAngle <= 0f);
        Assert.True(returning * 2 <= rising, $"{rising} steps out to {peak}°, {returning} back");

        d.S.Input.Hold(Key.ArrowRight);
        d.Run(0.5f);
        Assert.True(d.Car.CurrentSteerAngle > 3f);
        d.S.Input.Release(Key.ArrowRight);
        d.S.Input.Hold(Key.ArrowLeft);
        d.Run(0.04f); // the frame's input, then the step that reads it
        Assert.True(d.Car.CurrentSteerAngle < 0f, $"still {d.Car.CurrentSteerAngle}° right");
    }

    [Fact]
    public void PedalKeys_ReachFullInAQuarterSecond_SoATapIsAGentlePush()
    {
        using var d = new Cruise(0f);
        d.S.Input.Hold(Key.ArrowUp);
        d.Run(0.1f);
        Assert.InRange(d.Car.AccelInput, 0.2f, 0.6f);
        d.Run(0.2f);
        Assert.Equal(1f, d.Car.AccelInput);
    }

    [Fact]
    public void SteeringSensitivity_ScalesHowFarATapTurns_AndABadStoredStepIsNormalWithAWarning()
    {
        float Tap(int stored, MemoryLogSink? log = null)
        {
            using var d = new Cruise(15f, stored, log);
            float from = d.Yaw;
            d.S.Input.Hold(Key.ArrowRight);
            d.Run(0.3f);
            d.S.Input.Release(Key.ArrowRight);
            d.Run(2f);
            return d.Yaw - from;
        }
        float low = Tap(0), normal = Tap(1), high = Tap(2);
        output.WriteLine(FormattableString.Invariant($"15 mph tap: low {low:0.0}°, normal {normal:0.0}°, high {high:0.0}°"));
        Assert.True(low < normal && normal < high, $"{low}, {normal}, {high}");

        var log = new MemoryLogSink();
        Assert.Equal(normal, Tap(7, log));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("SteeringSensitivity 7", StringComparison.Ordinal));
    }

    private enum Steer { Key, Axis }

    /// <summary>
    /// The heading change from the start of a right turn input of <paramref name="seconds"/> until 2 s
    /// after it ends, and the steer angle when the input ends.
    /// </summary>
    private static float Turn(float mph, Steer how, float seconds, out float steerAtEnd)
    {
        using var d = new Cruise(mph);
        float from = d.Yaw;
        if (how == Steer.Key)
            d.S.Input.Hold(Key.ArrowRight);
        else
            d.S.Input.SetAxis("Horizontal", 1f);
        d.Run(seconds);
        steerAtEnd = d.Car.CurrentSteerAngle;
        d.S.Input.Release(Key.ArrowRight);
        d.S.Input.ClearAxis("Horizontal");
        d.Run(2f);
        return d.Yaw - from;
    }

    /// <summary>Car1 on the test track, off to the side of the ramps and cones, brought to a steady speed.</summary>
    private sealed class Cruise : IDisposable
    {
        private readonly float target;
        private float lastHeading;

        public Cruise(float mph, int sensitivity = 1, MemoryLogSink? log = null)
        {
            target = mph;
            S = new Scene(prefs: p =>
            {
                p.SetInt("ActiveCar", 0);
                p.SetInt(StoredKeys.SteeringSensitivity, sensitivity);
            });
            if (log != null)
                S.Engine.Log.AddSink(log);
            S.Engine.Scenes.LoadSceneNow("TestTrack");
            Car = S.Engine.FindObjectOfType<TestTrackStart>()!.car!;
            Car.Transform.Position = new Vector3(120f, 0.4f, 0f);
            S.Seconds(0.5f);
            lastHeading = Car.Transform.EulerAngles.Y;
            if (mph <= 0f)
                return;
            for (int i = 0; i < 3000 && Car.CurrentSpeed < mph - 0.5f; i++)
                Step();
            Run(3f);
            Yaw = 0f;
            Assert.True(MathF.Abs(Car.CurrentSpeed - mph) < 1.5f, FormattableString.Invariant($"cruising at {Car.CurrentSpeed} mph for {mph}"));
        }

        public Scene S { get; }
        public CarController Car { get; }

        /// <summary>The heading in degrees, unwrapped: it counts on past 360.</summary>
        public float Yaw { get; private set; }

        public void Run(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
                Step();
        }

        public int StepsUntil(Func<bool> condition)
        {
            int steps = 0;
            while (!condition() && steps < 500)
            {
                Step();
                steps++;
            }
            Assert.True(condition(), "never happened");
            return steps;
        }

        private void Step()
        {
            // Holds the speed on the throttle axis alone, so the steering keys are the only keys.
            if (target > 0f)
                S.Input.SetAxis("Vertical", Math.Clamp((target / 100f) + (0.25f * (target - Car.CurrentSpeed)), 0f, 1f));
            S.Steps(1);
            float heading = Car.Transform.EulerAngles.Y;
            Yaw += MathX.DeltaAngle(lastHeading, heading);
            lastHeading = heading;
        }

        public void Dispose() => S.Dispose();
    }
}
