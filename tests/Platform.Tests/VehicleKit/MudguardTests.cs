/*
 * Checks that after a frame a mudguard's local rotation is its resting turn combined with the
 * steering angle. A stub component on the car supplies the angle and the guard is a child of that
 * car. The test sets the angle, runs one frame and compares the quaternions exactly.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.VehicleKit;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.VehicleKit;

public sealed class MudguardTests
{
    private sealed class Steering : Component, IVehicleReadings
    {
        public float steer;
        public float BrakeInput => 0f;
        public float Revs => 0f;
        public float AccelInput => 0f;
        public float CurrentSteerAngle => steer;
    }

    [Fact]
    public void TheMudguard_TurnsWithTheSteering_FromItsRestingTurn_AndTakesBackAnyOtherTurnGivenIt()
    {
        var engine = TestEngines.Create();
        engine.Scenes.CreateEmptyScene();
        var car = SceneObject.Create(engine, "Car");
        var steering = car.AddComponent<Steering>();
        var guard = SceneObject.Create(engine, "Guard");
        guard.Transform.SetParent(car.Transform, keepWorldPose: false);
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        guard.Transform.LocalRotation = rest;
        guard.AddComponent<Mudguard>();

        foreach (var (steer, why) in new[] { (0f, "straight"), (25f, "turned"), (25f, "held"), (-10f, "back the other way"), (0f, "straight again") })
        {
            steering.steer = steer;
            engine.RunFrame(1 / 60.0);
            // The steering turn is the right-hand factor, so it goes about the guard's own Y axis
            // as tilted by the rest rotation, not about the car's.
            Assert.True(guard.Transform.LocalRotation == Quaternion.Normalize(rest * Rotation.Euler(0f, steer, 0f)), why);
        }

        // Something else turned it: the next frame puts the steering's turn back, though the steering stood still.
        guard.Transform.LocalRotation = Quaternion.Identity;
        // The steering is still 0 from the last pass of the loop, so a guard that skipped its work
        // while the angle was unchanged would stay at identity and fail.
        engine.RunFrame(1 / 60.0);
        Assert.True(guard.Transform.LocalRotation == Quaternion.Normalize(rest * Rotation.Euler(0f, 0f, 0f)), "after an outside turn");
    }
}
