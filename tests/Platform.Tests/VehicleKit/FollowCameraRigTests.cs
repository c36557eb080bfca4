using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;
using BayRush.Platform.VehicleKit;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.VehicleKit;

public sealed class FollowCameraRigTests
{
    /// <summary>
    /// A kinematic "car" tagged Player (a body box and a spoiler sticking out behind it, both its own
    /// colliders) on an empty floor, a follow camera, scripted keys and a captured log; 50 frames a second.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(Quaternion? carRotation = null, bool withCar = true, Engine? engine = null)
        {
            Log = new MemoryLogSink();
            Engine = engine ?? TestEngines.Create(log: new Log(LogLevel.Information, Log), input: Input);
            Host = new HeadlessHost(Engine, framesPerSecond: 50);
            Build(carRotation, withCar);
        }

        public MemoryLogSink Log { get; }
        public ScriptedInput Input { get; } = new();
        public Engine Engine { get; }
        public HeadlessHost Host { get; }
        public SceneObject Car { get; private set; } = null!;
        public FollowCameraRig Camera { get; private set; } = null!;

        /// <summary>A fresh scene in the same engine, as a level load gives.</summary>
        public void Build(Quaternion? carRotation = null, bool withCar = true)
        {
            Engine.Scenes.CreateEmptyScene();
            var floor = SceneObject.Create(Engine, "Floor", new Vector3(0, -0.5f, 0));
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            if (withCar)
            {
                Car = SceneObject.Create(Engine, "Car", Vector3.Zero, carRotation);
                Car.Tag = "Player";
                Car.AddComponent<Rigidbody>().IsKinematic = true;
                var body = Car.AddComponent<BoxCollider>();
                body.Size = new Vector3(1.8f, 1.4f, 4.4f);
                body.Center = new Vector3(0, 0.7f, 0);
                var spoiler = SceneObject.Create(Engine, "Spoiler");
                spoiler.Transform.SetParent(Car.Transform, keepWorldPose: false);
                spoiler.Transform.LocalPosition = new Vector3(0, 1.4f, -3f);
                spoiler.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 1.2f);
            }
            var cam = SceneObject.Create(Engine, "Main Camera", new Vector3(3, 3, -11));
            cam.AddComponent<Camera>();
            Camera = cam.AddComponent<FollowCameraRig>();
            // Catch up at once, so the tests see where the rig wants to be.
            Camera.moveSpeed = 60f;
            Camera.turnSpeed = 30f;
        }

        public Vector3 Eye => Camera.Transform.Position;
        public Vector3 Pivot => Car.Transform.Position + (Vector3.UnitY * Camera.lookHeight);
        public float Distance => Vector3.Distance(Eye, Pivot);

        public void Seconds(float s) => Host.RunSeconds(s);

        /// <summary>Moves the car along its own axis at <paramref name="speed"/> m/s for <paramref name="s"/> seconds.</summary>
        public void Drive(float speed, float s)
        {
            for (int i = 0; i < (int)MathF.Round(s * 50f); i++)
            {
                var t = Car.Transform;
                t.Position += t.Forward * (speed * 0.02f);
                Host.Step();
            }
        }

        public SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger = false)
        {
            var obj = SceneObject.Create(Engine, name, at);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            return obj;
        }

        public void Dispose() => Engine.Dispose();
    }

    private const float FullDistance = 7.23f; // √(7² + 1.8²): 7 m back, 2.8 m up, looking at 1 m

    public static TheoryData<string, bool> Blockers => new()
    {
        // what stands between the camera and the car, whether the camera comes in
        { "wall", true },
        { "trigger", false },
        { "none", false },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void SomethingSolidBetween_PullsTheCameraIn_AndItBacksOutSmoothlyOnceItIsGone(string blocker, bool pulls)
    {
        using var r = new Rig();
        r.Seconds(0.5f);
        // The car's own spoiler sits on the line and must not count.
        Assert.Equal(FullDistance, r.Distance, 1);
        Assert.False(r.Camera.PulledIn);

        SceneObject? box = blocker == "none" ? null : r.Box("Box", new Vector3(0, 2, -4.5f), new Vector3(6, 4, 0.4f), trigger: blocker == "trigger");
        r.Seconds(0.04f);

        Assert.Equal(pulls, r.Camera.PulledIn);
        if (!pulls)
        {
            Assert.Equal(FullDistance, r.Distance, 1);
            return;
        }
        // In front of the wall, at once, on the line to the car.
        Assert.True(r.Eye.Z > -4.3f, $"camera at {r.Eye}");
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, Vector3.Normalize(r.Pivot - r.Eye)) > 0.99f);

        r.Engine.Destroy(box);
        r.Seconds(0.1f);
        float backing = r.Distance;
        Assert.InRange(backing, 3.5f, FullDistance - 0.5f);
        r.Seconds(2f);
        Assert.Equal(FullDistance, r.Distance, 1);
        Assert.False(r.Camera.PulledIn);
    }

    [Fact]
    public void Reversing_SwingsTheViewOverTheRearAfterHalfASecond_AndBackWhenDrivingForwards()
    {
        using var r = new Rig(Rotation.Euler(0, 90, 0)); // facing +x
        r.Camera.moveSpeed = 10f; // what a running race sets
        r.Camera.turnSpeed = 2.5f;
        r.Seconds(0.5f);
        Assert.True(r.Eye.X < r.Car.Transform.Position.X - 5f, "starts behind the car");

        r.Drive(-3f, 0.4f);
        Assert.False(r.Camera.Reversing);
        r.Drive(-3f, 0.2f);
        Assert.True(r.Camera.Reversing);
        r.Drive(-3f, 2.5f);
        // Now ahead of the car's nose, looking along where it goes (the car's rear).
        Assert.True(r.Eye.X > r.Car.Transform.Position.X + 5f, $"camera at {r.Eye}, car at {r.Car.Transform.Position}");
        Assert.True(r.Camera.Transform.Forward.X < -0.9f);

        // Standing still keeps the reversed view; a nudge forwards shorter than the delay too.
        r.Drive(0f, 1f);
        r.Drive(2f, 0.3f);
        Assert.True(r.Camera.Reversing);
        r.Drive(2f, 0.3f);
        Assert.False(r.Camera.Reversing);
        r.Drive(2f, 2.5f);
        Assert.True(r.Eye.X < r.Car.Transform.Position.X - 5f);
        Assert.True(r.Camera.Transform.Forward.X > 0.9f);
    }

    [Fact]
    public void ViewKey_CyclesChaseTopDownCloseChase_AndTheChoiceHoldsForTheRun()
    {
        using var r = new Rig(Rotation.Euler(0, 90, 0));
        r.Seconds(0.5f);
        Assert.Equal(CameraView.Chase, r.Camera.View);

        r.Input.Press(Key.KeyC);
        r.Seconds(1.5f);
        Assert.Equal(CameraView.TopDown, r.Camera.View);
        Assert.True(r.Eye.Y - r.Car.Transform.Position.Y >= 8f, $"camera at {r.Eye}");
        Assert.True(r.Camera.Transform.Forward.Y < -0.999f, "straight down");
        // The car's front (+x here) is the top of the screen.
        Assert.True(Vector3.Dot(r.Camera.Transform.Up, Vector3.UnitX) > 0.999f, $"up {r.Camera.Transform.Up}");

        r.Input.Press(Key.Joystick3); // the gamepad's Y
        r.Seconds(1.5f);
        Assert.Equal(CameraView.CloseChase, r.Camera.View);
        Assert.InRange(r.Distance, 3f, 5.5f);
        Assert.True(r.Eye.X < r.Car.Transform.Position.X - 3f, "close behind the car");

        r.Input.Press(Key.KeyC);
        r.Seconds(1.5f);
        Assert.Equal(CameraView.Chase, r.Camera.View);
        Assert.Equal(FullDistance, r.Distance, 1);

        // Picked once, kept by the next scene of the same run; another run starts in chase.
        r.Input.Press(Key.KeyC);
        r.Seconds(0.1f);
        r.Build();
        r.Seconds(0.1f);
        Assert.Equal(CameraView.TopDown, r.Camera.View);
        using var other = new Rig();
        other.Seconds(0.1f);
        Assert.Equal(CameraView.Chase, other.Camera.View);
    }

    [Fact]
    public void WithoutACarTaggedPlayer_TheCameraHoldsStill_AndSaysSoOnce()
    {
        using var r = new Rig(withCar: false);
        r.Seconds(2f);

        Assert.Null(r.Camera.Target);
        Assert.Equal(new Vector3(3, 3, -11), r.Eye);
        Assert.Single(r.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"Player\"", StringComparison.Ordinal));
    }

    [Fact]
    public void FinishShot_SettlesOnTheCarOnUnscaledTime_OnASideClearOfObstacles()
    {
        using var r = new Rig();
        // A wall on the car's front-right, where the shot would stand first.
        r.Box("Wall", new Vector3(3, 2, 3.5f), new Vector3(0.4f, 4, 6));
        r.Seconds(0.5f);
        r.Engine.Time.TimeScale = 0f;
        r.Camera.FrameFinish();
        r.Seconds(3f);

        Assert.True(r.Camera.Finishing);
        Assert.False(r.Camera.PulledIn);
        Assert.True(r.Eye.Z > 2f && r.Eye.X < 0f, $"front-left expected, camera at {r.Eye}");
        Assert.InRange(r.Distance, 12f, 16f);
        // Looking past the car, so it shows left of the middle where a result panel leaves it free.
        var toCar = Vector3.Normalize(r.Car.Transform.Position - r.Eye);
        Assert.InRange(Vector3.Dot(r.Camera.Transform.Forward, toCar), 0.7f, 0.95f);
        Assert.True(Vector3.Dot(r.Camera.Transform.Right, toCar) < -0.2f, $"the car should be on the left, the view looks {r.Camera.Transform.Forward}");
    }

    [Fact]
    public void FinishShot_InACageWithNoRoomOnAnySide_StaysInsideItClearOfTheBars()
    {
        using var r = new Rig();
        // Walls close round the car and a roof just over it: every side is blocked within a metre or two.
        r.Box("Left", new Vector3(-1.8f, 1, 0), new Vector3(0.4f, 2, 8));
        r.Box("Right", new Vector3(1.8f, 1, 0), new Vector3(0.4f, 2, 8));
        r.Box("Front", new Vector3(0, 1, 3.4f), new Vector3(4, 2, 0.4f));
        r.Box("Back", new Vector3(0, 1, -3.4f), new Vector3(4, 2, 0.4f));
        r.Box("Roof", new Vector3(0, 1.8f, 0), new Vector3(4, 0.4f, 8));
        r.Seconds(0.5f);
        r.Camera.FrameFinish();
        for (int i = 0; i < 180; i++)
        {
            r.Seconds(1f / 60f);
            Vector3 eye = r.Eye;
            Assert.True(MathF.Abs(eye.X) < 1.6f - 0.3f && MathF.Abs(eye.Z) < 3.2f - 0.3f && eye.Y < 1.6f - 0.3f,
                $"frame {i}: the camera at {eye} is in or against the cage");
        }
    }

    [Fact]
    public void ThinPropCoveringTheCar_FadesWhileInTheWay_AndComesBack()
    {
        using var r = new Rig();
        // A sign board with no collider on the line from the camera to the car, found when the rig sets up.
        var sign = SceneObject.Create(r.Engine, "Sign", new Vector3(0, 2.2f, -4f));
        sign.Transform.LocalScale = new Vector3(1.4f, 1.4f, 0.1f);
        var board = sign.AddComponent<MeshRenderer>();
        var prop = sign.AddComponent<ThinProp>();
        r.Seconds(0.5f);

        Assert.Equal(prop.fadedAlpha, board.Fade, 3);
        Assert.False(r.Camera.PulledIn);

        sign.Transform.Position = new Vector3(8, 2.2f, -4f);
        r.Seconds(0.1f);
        Assert.InRange(board.Fade, prop.fadedAlpha + 0.1f, 0.9f);
        r.Seconds(0.4f);
        Assert.Equal(1f, board.Fade);
    }
    [Fact]
    public void OpeningShot_HoldsAtItsPose_ComesDownToTheChase_AndEndsWhereARigWithoutOneStands()
    {
        using var shot = new Rig();
        using var plain = new Rig();
        foreach (var r in new[] { shot, plain })
            r.Camera.moveSpeed = 2f; // a real catch-up, so the two rigs' smoothing has state to compare
        shot.Camera.introSeconds = 2f;
        shot.Camera.introHold = 0.5f;
        shot.Camera.introFrom = new Vector3(-20, 15, 30);
        shot.Camera.introLook = new Vector3(0, 0, 20);

        shot.Seconds(0.3f);
        Assert.True(Vector3.Distance(shot.Eye, shot.Camera.introFrom) < 1e-3f, $"held at {shot.Eye}");
        var toLook = Vector3.Normalize(shot.Camera.introLook - shot.Eye);
        Assert.True(Vector3.Dot(shot.Camera.Transform.Forward, toLook) > 0.999f);

        shot.Seconds(1.2f);
        plain.Seconds(1.5f);
        Assert.InRange(Vector3.Distance(shot.Eye, plain.Eye), 1f, Vector3.Distance(shot.Camera.introFrom, plain.Eye) - 1f);

        // The car drives off while the shot ends; after it the two rigs stand exactly alike.
        shot.Drive(6f, 1.5f);
        plain.Drive(6f, 1.5f);
        Assert.Equal(plain.Eye, shot.Eye);
        Assert.Equal(plain.Camera.Transform.Rotation, shot.Camera.Transform.Rotation);
    }
}
