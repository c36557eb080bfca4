using System.Numerics;
using BayRush.Game.Tests.Fixtures;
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
    [Theory]
    [InlineData(5f)]
    [InlineData(15f)]
    [InlineData(25f)]
    [InlineData(40f)]
    public void Figures(float mph)
    {
        float keyTap = Turn(mph, key: true, seconds: 0.3f);
        float axisTap = Turn(mph, key: false, seconds: 0.3f);
        output.WriteLine(FormattableString.Invariant($"{mph} mph: key tap {keyTap:0.0}°, axis tap {axisTap:0.0}°"));
    }

    /// <summary>The heading change from the start of a right turn input of <paramref name="seconds"/> until 2 s after it ends.</summary>
    private static float Turn(float mph, bool key, float seconds)
    {
        using var d = new Cruise(mph);
        float from = d.Yaw;
        if (key)
            d.S.Input.Hold(Key.ArrowRight);
        else
            d.S.Input.SetAxis("Horizontal", 1f);
        d.Run(seconds);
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

        public Cruise(float mph)
        {
            target = mph;
            S = new Scene(prefs: p => p.SetInt("ActiveCar", 0), sceneName: "TestTrack");
            Car = S.Engine.FindObjectOfType<TestTrackStart>()!.car!;
            Car.Transform.Position = new Vector3(120f, 0.4f, 0f);
            S.Seconds(0.5f);
            lastHeading = Car.Transform.EulerAngles.Y;
            for (int i = 0; i < 1500 && Car.CurrentSpeed < mph - 0.5f; i++)
                Step();
            Run(3f);
            Assert.InRange(Car.CurrentSpeed, mph - 1f, mph + 1f);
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

        private void Step()
        {
            float error = target - Car.CurrentSpeed;
            S.Input.SetAxis("Vertical", Math.Clamp(0.1f + (0.25f * error), 0f, 1f));
            S.Steps(1);
            float heading = Car.Transform.EulerAngles.Y;
            Yaw += MathX.DeltaAngle(lastHeading, heading);
            lastHeading = heading;
        }

        public void Dispose() => S.Dispose();
    }
}
