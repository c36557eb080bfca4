/*
 * Walks and turns a FirstPersonVisitor in a small scene of one floor and one wall, with input set
 * directly on the scene instead of coming from a recording. Visitor builds the scene and the body;
 * each test then alternates input and steps, because input takes effect only when a step runs. The
 * checks cover falling and walking, turning by mouse motion, and the handover of the cursor
 * between the visitor and the user.
 */
using System.Numerics;
using BayRush.Game.Elevator;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;

namespace BayRush.Game.Tests.Elevator;

public sealed class FirstPersonVisitorTests
{
    /// <summary>
    /// The body's origin is at its feet: a capsule 1.8 high centred at 0.9 reaches down to 0. A
    /// visitor that stands on the floor therefore has a height of 0.
    /// </summary>
    private static FirstPersonVisitor Visitor(Scene s, Vector3 at)
    {
        var floor = SceneObject.Create(s.Engine, "Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 20);
        // A box 1 high, centred at -0.5, has its top at height 0.
        box.Center = new Vector3(0, -0.5f, 0);
        var wall = SceneObject.Create(s.Engine, "Wall", new Vector3(0, 1.5f, 5));
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 0.2f);
        var body = SceneObject.Create(s.Engine, "Visitor", at);
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var head = SceneObject.Create(s.Engine, "Head", at + new Vector3(0, 1.55f, 0));
        // The head is created at its world position first and parented afterwards, which puts it
        // 1.55 above the feet wherever the visitor starts.
        head.Transform.SetParent(body.Transform);
        var visitor = body.AddComponent<FirstPersonVisitor>();
        visitor.head = head.Transform;
        return visitor;
    }

    [Fact]
    public void TheVisitor_FallsOntoTheFloor_WalksForward_AndStopsAtAWall()
    {
        using var s = new Scene();
        var visitor = Visitor(s, new Vector3(0, 2, 0));
        s.Seconds(1.5f);
        Assert.True(visitor.grounded);
        Assert.Equal(0f, visitor.Transform.Position.Y, 3);

        s.Input.SetAxis("Vertical", 1f);
        s.Seconds(1f);
        Assert.Equal(2.5f, visitor.Transform.Position.Z, 1); // walking pace
        s.Seconds(3f);
        // The wall is 0.2 thick around z = 5, so its face is at 4.9 and a body of radius 0.3 stops
        // at 4.6. The range allows a gap of up to 0.1 but almost no overlap.
        Assert.InRange(visitor.Transform.Position.Z, 4.9f - 0.3f - 0.1f, 4.9f - 0.3f + 0.01f);

        s.Input.SetAxis("Vertical", 0f);
        s.Input.SetAxis("Horizontal", 1f); // along the wall it still walks
        s.Seconds(1f);
        Assert.Equal(2.5f, visitor.Transform.Position.X, 1);
    }

    [Fact]
    public void TheCapturedMouse_TurnsTheBodyAndTiltsTheHead_ByItsMotion_PastWhereAWindowEdgeWouldStop()
    {
        using var s = new Scene();
        var visitor = Visitor(s, Vector3.Zero);
        s.Steps(1);
        Assert.True(s.Engine.Input.CursorCaptured);

        s.Input.Look(100, 40); // 100 right, 40 down
        s.Steps(1);
        // The motion is scaled by 0.15 degrees per unit: 100 gives 15 and 40 gives 6.
        Assert.Equal(15f, visitor.heading, 3);
        Assert.Equal(6f, visitor.pitch, 3);
        Assert.Equal(15f, visitor.Transform.EulerAngles.Y, 2);
        Assert.Equal(6f, visitor.head!.LocalEulerAngles.X, 2);

        // Where the pointer stands means nothing to a captured mouse.
        s.Input.MovePointer(100, 700);
        s.Steps(1);
        Assert.Equal(15f, visitor.heading, 3);

        // Three window widths of sweep to the left: one and a half turns round, and the head stops at 80°.
        for (int i = 0; i < 128; i++)
        {
            s.Input.Look(-30, 10);
            s.Steps(1);
        }
        // 128 steps of -30 are -3840 units or -576 degrees. From 15 that is -561, and adding 720
        // before the modulo gives the positive heading 159. The pitch would reach 198 the same way
        // and is held at 80.
        Assert.Equal((15f - 576f + 720f) % 360f, visitor.heading, 2);
        Assert.Equal(80f, visitor.pitch, 3);

        s.Input.SetAxis("Vertical", 1f);
        s.Seconds(0.5f);
        var moved = visitor.Transform.Position;
        // At heading 159 forward points slightly to positive X and mostly to negative Z, so half a
        // second at 2.5 gives roughly (0.45, -1.17).
        Assert.True(moved.X > 0.1f && moved.Z < -0.5f, $"walked to {moved}");
    }

    [Fact]
    public void Escape_GivesTheCursorBack_AClickTakesItAgain_AndOnlyACapturedCursorTurnsTheView()
    {
        using var s = new Scene();
        var visitor = Visitor(s, Vector3.Zero);
        s.Steps(1);

        s.Input.Press(Key.Escape);
        s.Steps(1);
        // CaptureCursor is what the visitor asks for and CursorCaptured is what is in force; the
        // view turns only while the latter is true.
        Assert.False(s.Engine.Input.CaptureCursor);
        s.Input.Look(100, 0);
        s.Steps(1);
        Assert.Equal((false, 0f), (s.Engine.Input.CursorCaptured, visitor.heading));

        s.Input.Click(640, 360);
        s.Steps(1);
        Assert.True(s.Engine.Input.CaptureCursor);
        s.Input.Look(100, 0);
        s.Steps(1);
        Assert.Equal(15f, visitor.heading, 3);

        // Asked for but not granted (the window lost the focus): the view stays.
        s.Input.CursorCaptured = false;
        s.Input.Look(100, 0);
        s.Steps(1);
        Assert.Equal(15f, visitor.heading, 3);

        // A visitor that goes hands the cursor back.
        visitor.SceneObject.SetActive(false);
        // Checked without another step: the request has to be withdrawn during the deactivation
        // itself, as an inactive visitor gets no more updates.
        Assert.False(s.Engine.Input.CaptureCursor);
    }
}
