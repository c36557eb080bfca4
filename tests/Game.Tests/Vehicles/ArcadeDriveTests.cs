using System.Numerics;
using BayRush.Game.Tests.Fixtures;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Game.Tests.Vehicles;

public sealed class ArcadeDriveTests
{
    private const float Dt = 0.02f;

    // A weightless box with the arcade drive, at the origin facing +z; no ground, so only the drive moves it.
    private static CarDriving ArcadeCar(Scene s, float topSpeed = 100f, float speed = 0f, bool grounded = true, Vector3 at = default)
    {
        var car = SceneObject.Create(s.Engine, "Arcade", at);
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1f, 3f);
        var drive = car.AddComponent<CarDriving>();
        drive.topSpeed = topSpeed;
        drive.currentSpeed = speed;
        drive.grounded = grounded;
        return drive;
    }

    [Theory]
    // top speed, speed before, vertical, grounded, speed after one step
    [InlineData(1000f, 0f, 1f, true, 0.4f * Dt)]
    [InlineData(1000f, 6f, 1f, true, 6f)]                                        // settled: the gain equals the speed's fifteenth
    [InlineData(100f, 3f, 1f, true, 3f + (0.4f * Dt) - (3f / 15f * Dt) - (0.72f * Dt))] // over the top speed: 1.8 × the rate more
    [InlineData(1000f, -3f, -1f, true, -3f - (0.4f * Dt) - (3f / 15f * Dt))]     // backwards grows by its own fifteenth too
    [InlineData(100f, -50f, -1f, true, -50f - (0.4f * Dt) - (50f / 15f * Dt))]   // with no limit
    [InlineData(1000f, 2f, 0f, true, 2f - (0.1f * Dt))]
    [InlineData(1000f, -2f, 0f, true, -2f + (0.1f * Dt))]
    [InlineData(1000f, 0f, 0f, true, 0f)]
    [InlineData(1000f, 0.001f, 0f, true, 0.001f - (0.1f * Dt))]                 // coasting overshoots zero
    [InlineData(1000f, 2f, 1f, false, 2f - (0.1f * Dt))]                        // in the air the throttle does nothing
    [InlineData(1000f, -2f, -1f, false, -2f - (0.1f * Dt))]                     // and the speed falls whatever its sign
    public void OneStep_ChangesTheSpeed_AndMovesTheCarByIt(float topSpeed, float before, float vertical, bool grounded, float after)
    {
        using var s = new Scene();
        var drive = ArcadeCar(s, topSpeed, before, grounded);
        s.Input.SetAxis("Vertical", vertical);
        s.Steps(1);

        Assert.Equal(after, drive.currentSpeed, 5);
        // The move uses the new speed and is a distance per step, not per second.
        float moved = grounded ? after : before;
        Assert.Equal(new Vector3(0, 0, moved), drive.Transform.Position, new Vec(1e-4f));
    }

    [Fact]
    public void HeldThrottle_SettlesAtFifteenTimesTheRate_OrChattersAtTheTopSpeed()
    {
        using var s = new Scene();
        var free = ArcadeCar(s, topSpeed: 1000f);
        var capped = ArcadeCar(s, at: new Vector3(20, 0, 0));
        s.Input.SetAxis("Vertical", 1f);
        s.Seconds(150f);
        Assert.Equal(6f, free.currentSpeed, 2);

        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 50; i++)
        {
            float z = capped.Transform.Position.Z;
            s.Steps(1);
            low = MathF.Min(low, capped.currentSpeed);
            high = MathF.Max(high, capped.currentSpeed);
            Assert.Equal(capped.currentSpeed, capped.Transform.Position.Z - z, 0.002f); // z is in the thousands by now
        }
        // The default top speed of 100 caps the car at about one unit per step: a step that goes over
        // is pulled back under within the same step.
        Assert.InRange(low, 0.985f, 1f);
        Assert.InRange(high, 0.99f, 1f);
    }

    [Theory]
    [InlineData(1f, true, 2f)]
    [InlineData(-0.5f, true, -1f)]
    [InlineData(1f, false, 0f)]
    public void Steering_TurnsTwiceTheAxisInDegreesPerStep_OnlyOnTheGround(float horizontal, bool grounded, float degrees)
    {
        using var s = new Scene();
        var drive = ArcadeCar(s, speed: 0.5f, grounded: grounded);
        s.Input.SetAxis("Horizontal", horizontal);
        s.Steps(5);

        float yaw = MathX.DeltaAngle(0f, drive.Transform.EulerAngles.Y);
        Assert.Equal(5 * degrees, yaw, 3);
        // It drives along its own forward axis as it turns.
        Assert.Equal(MathF.Sign(degrees), MathF.Sign(drive.Transform.Position.X));
        Assert.Equal(grounded ? RigidbodyConstraints.None : RigidbodyConstraints.FreezeRotation, drive.rb.Constraints);
    }

    [Theory]
    // trigger tag, grounded before, grounded inside the trigger, grounded once past it
    [InlineData("Jump", true, true, false)]
    [InlineData("RampJumpTakeOff", true, true, false)]
    [InlineData("jump", true, true, true)]
    [InlineData("Track", false, true, true)]
    [InlineData("TrackLanding", false, false, false)]
    [InlineData("track", false, false, false)]
    public void Triggers_LeavingJumpLiftsTheCar_EnteringExactlyTrackLandsIt(string tag, bool before, bool inside, bool after)
    {
        using var s = new Scene();
        TrafficCar.Box(s, "Zone", new Vector3(0, 0, 6), new Vector3(6, 2, 2), tag, trigger: true);
        var drive = ArcadeCar(s, topSpeed: 1000f, speed: 0.1f, grounded: before);
        drive.decelerationRate = 0f;

        s.Steps(45); // the car's nose is 1.5 into the zone
        Assert.Equal(inside, drive.grounded);
        s.Steps(60); // its tail has left the zone
        Assert.Equal(after, drive.grounded);
    }

    [Fact]
    public void GroundContact_IsLoggedEveryStepAtDebugLevelOnly()
    {
        using var s = new Scene();
        var sink = new MemoryLogSink();
        s.Engine.Log.AddSink(sink);
        var drive = ArcadeCar(s);
        s.Steps(3);
        Assert.Empty(sink.Entries);

        s.Engine.Log.MinimumLevel = LogLevel.Debug;
        s.Steps(2);
        drive.grounded = false;
        s.Steps(1);
        Assert.Equal(["True", "True", "False"], sink.Entries.Select(e => e.Text));
        Assert.All(sink.Entries, e => Assert.Equal(LogLevel.Debug, e.Level));
    }

    [Fact]
    public void CameraFollow_EasesToAFixedWorldOffset_AndNeverTurns()
    {
        using var s = new Scene();
        var target = SceneObject.Create(s.Engine, "Target", new Vector3(3, 1, 10));
        var camera = SceneObject.Create(s.Engine, "Camera", new Vector3(0, 0, 0), Rotation.Euler(20, 0, 0));
        Quaternion look = camera.Transform.Rotation;
        camera.AddComponent<CameraFollow>().target = target;

        s.Steps(1);
        // A 0.02 s step closes 0.36 of the gap.
        Assert.Equal(Vector3.Lerp(Vector3.Zero, new Vector3(3, 8.5f, 2), 0.36f), camera.Transform.Position, new Vec(1e-4f));

        // Turned round, the target still has the camera 8 behind it on the world's z axis.
        target.Transform.Rotation = Rotation.Euler(0, 180, 0);
        target.Transform.Position = new Vector3(-5, 2, 40);
        s.Seconds(2f);
        Assert.Equal(new Vector3(-5, 9.5f, 32), camera.Transform.Position, new Vec(1e-3f));
        Assert.Equal(look, camera.Transform.Rotation);
    }

    [Fact]
    public void CarWheel_FollowsItsColliderPose_EveryFrame()
    {
        using var s = new Scene();
        TrafficCar.Ground(s);
        var car = new TrafficCar(s, prop: true, new Vector3(0, 0.6f, 0), kinematic: false, new Vector3(0, 0.5f, 30));
        var visuals = new CarWheel[4];
        for (int i = 0; i < 4; i++)
        {
            var mesh = SceneObject.Create(s.Engine, "WheelMesh" + i);
            mesh.Transform.SetParent(car.Object.Transform, keepWorldPose: false);
            visuals[i] = mesh.AddComponent<CarWheel>();
            visuals[i].targetWheel = car.Wheels[i];
        }
        s.Seconds(1.5f);

        Assert.True(car.Wheels[0].Rpm > 1f, "the wheels should be turning");
        for (int i = 0; i < 4; i++)
        {
            car.Wheels[i].GetWorldPose(out var at, out var turned);
            Assert.Equal(at, visuals[i].Transform.Position, new Vec(1e-4f));
            Assert.True(MathF.Abs(Quaternion.Dot(turned, visuals[i].Transform.Rotation)) > 0.99999f);
            Assert.Equal(at, visuals[i].wheelPosition);
        }
    }

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
