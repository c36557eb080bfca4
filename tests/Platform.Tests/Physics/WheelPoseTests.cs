using System.Numerics;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

/// <summary>The visual pose of a wheel: the same turn, to the bit, however much of it was kept from the step.</summary>
public sealed class WheelPoseTests
{
    [Fact]
    public void WorldPose_IsTheFreshTurnToTheBit_WhetherTheSteerMovedSinceTheStepOrNot()
    {
        // The pose reuses the step's sine and cosine of the steer only while the steer is unchanged since.
        using var s = new PhysicsScene();
        var car = new TestCar(s);
        car.Body.Velocity = new Vector3(0, 0, 5f);
        foreach (float steer in (ReadOnlySpan<float>)[0f, -0f, 12.5f, -31f, 1e-7f, 45f])
        {
            car.Set(motor: 200f, steer: steer);
            car.Run(0.04f);
            foreach (var w in car.Wheels)
            {
                Check(w);
                // Moved after the step, as a waypoint car turns its front wheels between steps.
                w.SteerAngle = steer * 0.5f + 3f;
                Check(w);
            }
        }

        void Check(WheelCollider w)
        {
            w.GetWorldPose(out _, out var got);
            var t = w.Transform;
            Quaternion want = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * (MathF.PI / 180f))
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.spin);
            Assert.Equal(Bits(want), Bits(got));
        }
    }

    [Fact]
    public void TheStepsSteerSineAndCosine_AreWhatAFreshTurnWorksOut()
    {
        // The step and the pose share one sine and cosine; both must be the library turn's own.
        var random = new Random(3);
        float[] special = [0f, -0f, 90f, -1e-30f];
        for (int i = 0; i < 200_000; i++)
        {
            float steer = i < special.Length ? special[i] : (random.NextSingle() - 0.5f) * (i % 2 == 0 ? 100f : 1e5f);
            var (sin, cos) = float.SinCos(steer * (MathF.PI / 180f) * 0.5f);
            var fresh = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * (MathF.PI / 180f));
            Assert.Equal(Bits(fresh), Bits(new Quaternion(Vector3.UnitY * sin, cos)));
        }
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
