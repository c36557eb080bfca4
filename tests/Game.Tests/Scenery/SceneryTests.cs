/*
 * Checks the moving and resizable scenery: rotating objects, a swinging barrier, a column of
 * variable height and a garage door. Each test builds its objects in code in an empty Scene, adds
 * the component under test, advances the host and compares transforms with values worked out by
 * hand. The door test also needs an Animator, which Garage assembles with its states and clips,
 * because the end of each clip calls back into the door controller.
 */
using System.Numerics;
using BayRush.Game.Scenery;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Animation;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;

namespace BayRush.Game.Tests.Scenery;

public sealed class SceneryTests
{
    /// <summary>
    /// The loop below runs 50 frames, one second, in both cases. A step of 0.01 fits twice into
    /// each frame, so a turn of 1 degree per step comes to 100 degrees instead of 50. The fan must
    /// reach 10 degrees either way.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50f)]
    [InlineData(0.01f, 100f)]
    public void GeneralRotation_TurnsPerStep_CoolerRotation_PerSecond(float fixedStep, float generalDegreesInOneSecond)
    {
        using var s = new Scene();
        s.Engine.Time.FixedDeltaTime = fixedStep;
        // Tilted so "its own y axis" is not the world's.
        var sign = SceneObject.Create(s.Engine, "Sign", rotation: Rotation.Euler(30, 0, 0));
        sign.AddComponent<GeneralRotation>().rotationSpeedY = 1f;
        var fan = SceneObject.Create(s.Engine, "Fan");
        fan.AddComponent<CoolerRotation>();
        Quaternion start = sign.Transform.Rotation;

        for (int i = 0; i < 50; i++)
            s.Host.Step();

        // Multiplying the spin on the right applies it before the tilt, which makes it a turn
        // about the sign's own axis. The other order would turn it about the world's y axis.
        Quaternion expected = start * Rotation.AngleAxis(generalDegreesInOneSecond, Vector3.UnitY);
        Assert.True(Rotation.Angle(expected, sign.Transform.Rotation) < 0.05f, $"sign is {Rotation.Angle(expected, sign.Transform.Rotation)}° off");
        Assert.Equal(10f, fan.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void PingPongMove_SwingsOneUnitEachSideOfTheMidpoint_AndAZeroStrokeStandsStill()
    {
        using var s = new Scene();
        var start = new Vector3(2, 1, -3);
        var barrier = SceneObject.Create(s.Engine, "Barrier", start);
        barrier.AddComponent<PingPongMove>().desiredPos = start + new Vector3(6, 0, 8); // 10 away
        // Start and far point coincide, so there is no direction to move in. Dividing by that zero
        // length would give NaN positions, which the check in the loop would catch on the first
        // frame.
        var still = SceneObject.Create(s.Engine, "Still", start);
        still.AddComponent<PingPongMove>().desiredPos = start;

        float nearest = float.MaxValue, farthest = 0f;
        for (int i = 0; i < 200; i++) // 4 s, longer than a period of π s
        {
            s.Host.Step();
            // Measured from the start, so the midpoint of the 10 unit stroke lies at 5 and the
            // swing should run between 4 and 6.
            Vector3 offset = barrier.Transform.Position - start;
            float along = offset.Length();
            // Always on the line towards the far point.
            Assert.True(Vector3.Cross(offset, new Vector3(6, 0, 8)).Length() < 1e-3f);
            nearest = MathF.Min(nearest, along);
            farthest = MathF.Max(farthest, along);
            Assert.Equal(start, still.Transform.Position);
        }
        // Only one decimal is compared, since frames 0.02 seconds apart can miss the exact turning
        // points. The ranges after it are tighter and make sure the barrier does not overshoot.
        Assert.Equal(4f, nearest, 1);
        Assert.Equal(6f, farthest, 1);
        Assert.InRange(nearest, 3.999f, 6.001f);
        Assert.InRange(farthest, 3.999f, 6.001f);
    }

    [Fact]
    public void Column_NewHeightThree_MakesItFourHighWithTheBoxCentredTwoUp_OnTheLastUpperPiece()
    {
        using var s = new Scene();
        var column = SceneObject.Create(s.Engine, "Column");
        var box = column.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 2f, 0.6f);
        box.Center = new Vector3(0.1f, 1f, -0.2f);
        // Two pieces share the name, with another between them, so the test can tell the last
        // match from the first match and from the last child.
        var first = Child(s, column, "Column_Up");
        var other = Child(s, column, "Cap");
        var last = Child(s, column, "Column_Up");
        foreach (var piece in new[] { first, other, last })
            piece.Transform.LocalScale = new Vector3(0.5f, 1f, 0.7f);
        var controller = column.AddComponent<ColumnControllerParking>();
        s.Steps(1);

        // The argument is the height of the upper piece alone. One unit for the lower part comes
        // on top, so 3 gives a column 4 high with its box centred at 2, while the widths and side
        // offsets stay as they were.
        controller.newHeight(3f);

        Assert.Equal(4f, controller.TakeHeight());
        Assert.Equal(new Vector3(0.5f, 3f, 0.7f), last.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f, 1f, 0.7f), first.Transform.LocalScale);
        Assert.Equal(new Vector3(0.8f, 4f, 0.6f), box.Size);
        Assert.Equal(new Vector3(0.1f, 2f, -0.2f), box.Center);
    }

    [Fact]
    public void Column_WithoutAnUpperPiece_IsLeftAsBuilt()
    {
        using var s = new Scene();
        var column = SceneObject.Create(s.Engine, "Column");
        var box = column.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 1);
        var controller = column.AddComponent<ColumnControllerParking>();

        // With no piece to stretch, the box must not grow either, or it would no longer fit what
        // is visible. The reported height stays at the single unit of the lower part.
        controller.newHeight(5f);

        Assert.Equal(new Vector3(1, 2, 1), box.Size);
        Assert.Equal(1f, controller.TakeHeight());
    }

    [Fact]
    public void Door_GoesThroughItsFourStatesUnderBackspace_LoggingEveryPressSeen()
    {
        using var s = new Scene();
        var log = new MemoryLogSink();
        s.Engine.Log.AddSink(log);
        var (door, leaf, animator) = Garage(s);
        s.Steps(5);
        Assert.Equal("Closed", animator.CurrentStateName);

        Press(s);
        s.Steps(10);
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.True(animator.GetBool("Open"));
        // A snapshot after about 0.2 seconds, not the middle of the travel. It is compared again
        // after the second press, where a restart or reversal would leave the leaf lower.
        float halfway = leaf.LocalPosition.Y;
        Assert.InRange(halfway, 0.1f, 3f);

        // A second press while opening asks for the same again: it neither reverses nor restarts.
        Press(s);
        s.Steps(5);
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.True(leaf.LocalPosition.Y > halfway);
        Assert.Equal(2, Presses(log));

        // Longer than what is left of the one second clip, so its end event has certainly fired.
        s.Seconds(1.5f); // the opening ends and calls back: open, both parameters down
        Assert.Equal(3f, leaf.LocalPosition.Y, 3);
        Assert.False(animator.GetBool("Open"));
        Assert.False(animator.GetBool("Close"));
        Assert.False(Fields.Get<bool>(door, "closed"));

        Press(s);
        s.Steps(2);
        Assert.Equal("Closing", animator.CurrentStateName);
        Assert.True(animator.GetBool("Close"));
        // The flag turns true only when the closing clip ends, not when the closing begins.
        Assert.False(Fields.Get<bool>(door, "closed"));
        s.Seconds(1.5f);
        Assert.Equal(0f, leaf.LocalPosition.Y, 3);
        Assert.True(Fields.Get<bool>(door, "closed"));
        Assert.False(animator.GetBool("Close"));
        Assert.Equal(3, Presses(log));

        Press(s); // and it opens again
        s.Steps(2);
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.Equal(4, Presses(log));
    }

    /// <summary>
    /// Counts entries whose text matches exactly, so rewording the controller's log message makes
    /// the counts 0.
    /// </summary>
    private static int Presses(MemoryLogSink log) => log.Entries.Count(e => e.Text == "Elevator Event");

    /// <summary>
    /// Only feeds in the key; the caller has to run steps afterwards for the door to react.
    /// </summary>
    private static void Press(Scene s) => s.Input.Press(Key.Backspace);

    // A roller door: its leaf rises 3 units in a second, and the clip ends call the controller.
    private static (ElevatorDoorController door, Transform leaf, Animator animator) Garage(Scene s)
    {
        var obj = SceneObject.Create(s.Engine, "GarageDoor");
        var leaf = Child(s, obj, "Leaf");
        var door = obj.AddComponent<ElevatorDoorController>();
        var animator = obj.AddComponent<Animator>();
        animator.parameters.AddRange(["Open", "Close"]);
        // The door rests here at first, but no transition leads back. After closing, the animator
        // stays in "Closing" with the leaf down, and so that state needs its own way to "Opening".
        animator.states.Add(new AnimatorState { name = "Closed", transitions = { On("Open", "Opening") } });
        animator.states.Add(new AnimatorState { name = "Opening", clip = Lift(0f, 3f, "DoorOpened"), transitions = { On("Close", "Closing") } });
        animator.states.Add(new AnimatorState { name = "Closing", clip = Lift(3f, 0f, "DoorClosed"), transitions = { On("Open", "Opening") } });
        return (door, leaf.Transform, animator);

        static AnimatorTransition On(string parameter, string to) => new() { to = to, conditions = { new AnimatorCondition(parameter) } };

        // The track finds the leaf by its child name, and the event names the controller method to
        // call. Its time equals the clip length, so it fires as the leaf arrives.
        static AnimationClip Lift(float from, float to, string atEnd) => new()
        {
            length = 1f,
            tracks = { new AnimationTrack { target = "Leaf", property = AnimatedProperty.LocalPosition, keys = { new(0f, new Vector3(0, from, 0)), new(1f, new Vector3(0, to, 0)) } } },
            events = { new AnimationEvent(1f, atEnd) },
        };
    }

    private static SceneObject Child(Scene s, SceneObject parent, string name)
    {
        var child = SceneObject.Create(s.Engine, name);
        // The child keeps its local pose under the parent. Children are attached in call order,
        // which decides the last piece in the column test.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }
}
