/*
 * Checks the enter, stay and exit messages that trigger overlaps produce, as PhysicsProbe logs
 * them in texts such as "enter Mover". The tests attach probes before the first step, then move
 * objects through their transforms one step at a time or let bodies come to rest, and compare the
 * logs. An overlap that lasts n steps gives one enter, n - 1 stays and one exit at the first step
 * apart; the expected counts are worked out from that.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>A kinematic mover slides along X through three volumes at 1 m per step.</summary>
    private static (PhysicsScene Scene, SceneObject Mover) Pass()
    {
        // The scene is handed over undisposed, so the caller has to dispose it.
        var s = new PhysicsScene();
        var mover = s.Box("Mover", new Vector3(-10, 1, 0), Vector3.One);
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        mover.AddComponent<PhysicsProbe>();
        return (s, mover);
    }

    [Fact]
    public void EnterStayExitOverAScriptedPassOnBothSides()
    {
        var (s, mover) = Pass();
        // The scene arrives inside a tuple, so this extra variable is what disposes it at the end
        // of the test.
        using var _ = s;
        var gate = s.Box("Gate", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var gateProbe = gate.AddComponent<PhysicsProbe>();
        // Sits on the same object as the first probe and must log the same calls in the same
        // order, as compared below.
        var inherited = gate.AddComponent<InheritedProbe>();
        var sensor = s.Box("Sensor", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var sensorProbe = sensor.AddComponent<PhysicsProbe>();
        var moverProbe = mover.GetComponent<PhysicsProbe>()!;
        // The mover is still at x -10 here, clear of both volumes, so the calls counted later come
        // from the pass itself.
        s.Steps(2);
        for (int i = 0; i < 20; i++)
        {
            mover.Transform.Position += new Vector3(1, 0, 0);
            s.Steps(1);
        }
        // Overlapping the 2 m gate while the mover's centre is within ±1.5 m of it: x = -1, 0, 1 → 3 steps.
        Assert.Equal(1, gateProbe.Count("enter Mover"));
        Assert.Equal(2, gateProbe.Count("stay Mover"));
        Assert.Equal(1, gateProbe.Count("exit Mover"));
        Assert.Equal(gateProbe.Calls, inherited.Calls);
        Assert.Equal(1, moverProbe.Count("enter Gate"));
        Assert.Equal(2, moverProbe.Count("stay Gate"));
        Assert.Equal(1, moverProbe.Count("exit Gate"));
        Assert.Equal(new[] { "enter Gate", "stay Gate", "stay Gate", "exit Gate" },
            moverProbe.Calls.Where(c => c.EndsWith("Gate", StringComparison.Ordinal)).ToArray());
        // The sensor's half width of 0.25 and the mover's 0.5 make 0.75, so in 1 m strides they
        // overlap at x 0 only. That gives an enter and, one step later, an exit, with no stay
        // between.
        Assert.Equal(1, sensorProbe.Count("enter Mover"));
        // Two static triggers never report each other: static against static is never tested.
        Assert.Equal(0, gateProbe.Count("enter Sensor"));
        Assert.Equal(6, moverProbe.Calls.Count);   // 4 from the gate, enter and exit from the small sensor
        // The mover ends exactly where the script put it, so neither volume held it back.
        Assert.Equal(-10 + 20, mover.Transform.Position.X, 3);
    }

    [Fact]
    public void TriggerReportsAMovingTriggerAndNothingPushes()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneProbe = zone.AddComponent<PhysicsProbe>();
        // A body whose only collider is a trigger, sitting inside a static trigger and a solid body.
        var ball = s.Box("Ball", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), dynamic: true, trigger: true);
        // Without gravity on Ball and Solid, any velocity or shift found at the end could only
        // come from a contact between overlapping shapes.
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        var ballProbe = ball.AddComponent<PhysicsProbe>();
        var solid = s.Box("Solid", new Vector3(0, 1, 0), new Vector3(1, 1, 1), dynamic: true);
        solid.GetComponent<Rigidbody>()!.UseGravity = false;
        s.Steps(10);
        Assert.Equal(1, zoneProbe.Count("enter Ball"));
        Assert.Equal(1, ballProbe.Count("enter Zone"));
        Assert.Equal(1, ballProbe.Count("enter Solid"));
        // Ten steps of overlap make one enter and nine stays; the limit of 8 leaves one step of
        // slack.
        Assert.True(ballProbe.Count("stay Zone") >= 8);
        // The trigger body and the solid body overlap fully and neither was pushed.
        Assert.Equal(Vector3.Zero, solid.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(new Vector3(0, 1, 0), ball.Transform.Position);
    }

    [Fact]
    public void SleepingBodyKeepsStayingAndDestroyedOrHiddenColliderExits()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var bay = s.Box("Bay", new Vector3(0, 0.5f, 0), new Vector3(6, 1, 6), trigger: true);
        var bayProbe = bay.AddComponent<PhysicsProbe>();
        var a = s.Box("A", new Vector3(-1.5f, 0.5f, 0), Vector3.One, dynamic: true);
        var b = s.Box("B", new Vector3(1.5f, 0.5f, 0), Vector3.One, dynamic: true);
        s.Steps(200);
        // The count below means something only if the box sleeps, so this is checked first.
        Assert.True(a.GetComponent<Rigidbody>()!.IsSleeping, "the resting box should have gone to sleep");
        int staysBefore = bayProbe.Count("stay A");
        s.Steps(10);
        // One stay for each of the ten steps, although the sleeping box no longer moves.
        Assert.Equal(staysBefore + 10, bayProbe.Count("stay A"));
        Assert.Equal(0, bayProbe.Count("exit"));

        // Two ways for an overlap to end without anything moving apart: one collider's object is
        // destroyed, the other's is switched off. Either must give a single exit, even though
        // three steps follow.
        s.Engine.Destroy(a);
        b.SetActive(false);
        s.Steps(3);
        Assert.Equal(1, bayProbe.Count("exit A"));
        Assert.Equal(1, bayProbe.Count("exit B"));
        Assert.Equal(staysBefore + 10, bayProbe.Count("stay A"));   // none after the destroy frame

        b.SetActive(true);
        s.Steps(2);
        // The first enter dates from the start of the test, the second from switching the box back
        // on, which counts as a new overlap.
        Assert.Equal(2, bayProbe.Count("enter B"));
    }

    [Fact]
    public void SleepingBodiesStillMeetWhatMovesOntoThem()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Created first, so a later mover is the one that has to notice it while it sleeps.
        var sleeper = s.Box("Sleeper", new Vector3(0, 1, 0), Vector3.One, dynamic: true, trigger: true);
        sleeper.GetComponent<Rigidbody>()!.UseGravity = false;
        var sleeperProbe = sleeper.AddComponent<PhysicsProbe>();
        var crate = s.Box("Crate", new Vector3(10, 0.5f, 0), Vector3.One, dynamic: true);
        var crateProbe = crate.AddComponent<PhysicsProbe>();
        var gate = s.Box("Gate", new Vector3(10, 5, 0), new Vector3(2, 2, 2), trigger: true);   // static
        var mover = s.Box("Mover", new Vector3(-5, 1, 0), new Vector3(2, 0.5f, 0.5f));
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        s.Steps(200);
        // If either body were awake, the rest of the test would pass without trying the case it is
        // meant for.
        Assert.True(sleeper.GetComponent<Rigidbody>()!.IsSleeping && crate.GetComponent<Rigidbody>()!.IsSleeping, "both should sleep");

        // The mover's half width of 1 and the sleeper's 0.5 overlap while x is within ±1.5, so at
        // -1, 0 and 1: an enter, two stays and an exit. It stops at x 5, well short of the crate
        // at 10.
        for (int i = 0; i < 10; i++)
        {
            mover.Transform.Position += new Vector3(1, 0, 0);
            s.Steps(1);
        }
        Assert.Equal(new[] { "enter Mover", "stay Mover", "stay Mover", "exit Mover" }, sleeperProbe.Calls.ToArray());

        // A static trigger put down over a sleeping crate and lifted off again.
        gate.Transform.Position = new Vector3(10, 0.5f, 0);
        // Three steps over the crate give the enter and two stays. The exit comes in the first
        // step after the gate is lifted, when it spans y 4 to 6 again.
        s.Steps(3);
        gate.Transform.Position = new Vector3(10, 5, 0);
        s.Steps(2);
        Assert.Equal(new[] { "enter Gate", "stay Gate", "stay Gate", "exit Gate" }, crateProbe.Calls.Where(c => c.EndsWith("Gate", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void ChildTriggersOfAKinematicPlatformRideAlongAndTellTheBodyObject()
    {
        using var s = new PhysicsScene();
        var platform = SceneObject.Create(s.Engine, "Platform", new Vector3(0, 0, 0));
        platform.AddComponent<Rigidbody>().IsKinematic = true;
        var platformProbe = platform.AddComponent<PhysicsProbe>();
        var deck = s.Child(platform, "Deck", Vector3.Zero);
        deck.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
        // The sensor has no Rigidbody of its own. It belongs to the platform's body, so both its
        // own probe and the platform's are expected to hear of the overlap.
        var sensor = s.Child(platform, "Sensor", new Vector3(0, 1, 0));
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1, 1, 1);
        var sensorProbe = sensor.AddComponent<PhysicsProbe>();

        var marker = s.Box("Marker", new Vector3(0, 11, 0), new Vector3(0.2f, 0.2f, 0.2f));   // static, 10 m up
        s.Steps(2);
        // The marker is still 10 m above the sensor, so an enter at this point would be false.
        Assert.Equal(0, sensorProbe.Count("enter"));
        for (int i = 0; i < 30; i++)
        {
            platform.Transform.Position += new Vector3(0, 0.5f, 0);
            s.Steps(1);
        }
        Assert.Equal(1, sensorProbe.Count("enter Marker"));
        // The solid deck passes through the marker as well, when the platform is at y 11, and yet
        // the count stays at one.
        Assert.Equal(1, platformProbe.Count("enter Marker"));   // the body's object is told too
        Assert.Equal(1, sensorProbe.Count("exit Marker"));
        // Thirty moves of 0.5 make 15, and the sensor keeps its offset of 1 above the platform.
        Assert.Equal(15f, platform.Transform.Position.Y, 3);
        Assert.Equal(16f, sensor.Transform.Position.Y, 3);
        // The sensor was over the marker's centre while 10.5 ≤ y ≤ 11.5 with half a metre a step: 3 steps.
        Assert.Equal(2, sensorProbe.Count("stay Marker"));
        Assert.True(marker.IsAlive);
    }
}
