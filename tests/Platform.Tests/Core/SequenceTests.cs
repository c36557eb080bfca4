/*
 * Runs sequences, which are iterators yielding Wait values, frame by frame and checks when they
 * resume, what ends them and what they allocate. The first step runs inside the call that starts a
 * sequence, so step counts are one ahead of the frames run. StartSequence gives a handle to query
 * or stop, while RunSequence is used without one and recycles its bookkeeping. The counters on
 * engine.Sequences show whether ended, stopped or orphaned work has really left the engine.
 * Delayed calls made by method name are tested last.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Core;

public sealed class SequenceTests
{
    private readonly CallLog calls = new();

    /// <summary>
    /// IsDone is set by hand, so a test chooses the frame in which a Wait.For on it may end.
    /// </summary>
    private sealed class PendingWork : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void FlipEveryQuarterSecond_SixTimes()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        var light = SceneObject.Create(engine, "Light").AddComponent<Flipper>();
        // At 100 frames a second a frame lasts 0.01 s, so the checks at 0.24 s and 0.26 s lie on
        // either side of the first quarter-second wait.
        using var host = new HeadlessHost(engine, 100);

        var sequence = light.Begin();
        Assert.Equal(1, light.flips); // the first step runs inside the call that starts it
        Assert.True(light.on);

        host.RunSeconds(0.24);
        Assert.Equal(1, light.flips);
        host.RunSeconds(0.02);
        Assert.Equal(2, light.flips);
        Assert.False(light.on);
        // This brings the total to 1.6 s. The flips fall at 0, 0.25, 0.5, 0.75, 1 and 1.25 s, and
        // the time left over shows that no seventh follows.
        host.RunSeconds(1.34);
        Assert.Equal(6, light.flips);
        Assert.True(light.done);
        Assert.True(sequence.IsDone);
        Assert.Equal(0, engine.Sequences.WaitingCount);
    }

    [Fact]
    public void HandlelessSequences_ReuseTheirBookkeeping_AndStillStopWithTheirOwner()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        var owner = SceneObject.Create(engine, "Owner").AddComponent<Flipper>();
        using var host = new HeadlessHost(engine, 100);
        var routine = new Countdown();

        // A routine that ends is reused at once: the second run takes the first one's bookkeeping.
        routine.Left = 2;
        owner.RunSequence(routine);
        // With Left at 2, the start takes one step, the first frame the other, and the second
        // frame finds nothing left and ends the routine, so three frames are enough.
        host.RunFrames(3);
        Assert.Equal(0, engine.Sequences.WaitingCount);
        routine.Left = 2;
        // Measured only after a complete first run, so that one-time costs such as JIT compilation
        // and filling the pool are not counted. The counter covers this thread alone, so tests
        // running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        owner.RunSequence(routine);
        host.RunFrames(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, routine.Left);

        // Stopped with its owner, it is dropped and reused too.
        routine.Left = 100;
        owner.RunSequence(routine);
        owner.StopAllSequences();
        host.RunFrames(2);
        Assert.Equal(0, engine.Sequences.WaitingCount);
        // 99 and not 100, because RunSequence took one step before the stop; the two frames after
        // it took none.
        Assert.Equal(99, routine.Left);
    }

    [Fact]
    public void ReservedRoom_StartsManyAtOnceWithoutAllocating()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        var owner = SceneObject.Create(engine, "Owner").AddComponent<Flipper>();
        using var host = new HeadlessHost(engine, 100);
        var routines = new Countdown[8];
        for (int i = 0; i < routines.Length; i++)
            routines[i] = new Countdown();
        // Reserving may allocate, so it comes before the measurement, along with one frame to warm
        // up.
        owner.ReserveSequences(routines.Length);
        host.RunFrames(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var r in routines)
        {
            r.Left = 5;
            owner.RunSequence(r);
        }
        // Five steps need the start and four frames, and a fifth frame sees the end; ten leave a
        // margin.
        host.RunFrames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(routines, r => Assert.Equal(0, r.Left));
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("scene")]
    public void ReservedRoom_GoesBackWhenItsOwnerGoes_WithoutARelease(string how)
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        var keeper = SceneObject.Create(engine, "Keeper").AddComponent<Flipper>();
        // Without this, the "scene" case would unload the keeper too, and its 4 reserved places
        // would go along with the owner's.
        engine.KeepAcrossLoads(keeper.SceneObject);
        keeper.ReserveSequences(4);
        using var host = new HeadlessHost(engine, 100);

        // Repeated so that room which is not handed back would pile up: the count must be 20 at
        // the middle of a round and 4 at its end, all three times.
        for (int round = 0; round < 3; round++)
        {
            var owner = SceneObject.Create(engine, "Owner").AddComponent<Flipper>();
            owner.ReserveSequences(16);
            // Some of its room is in use when it goes: those come back as their sequences are dropped.
            var running = new Countdown { Left = 100 };
            owner.RunSequence(running);
            host.RunFrames(1);
            Assert.Equal(20, engine.Sequences.ReservedCount);

            switch (how)
            {
                case "object": engine.Destroy(owner.SceneObject); break;
                case "component": engine.Destroy(owner); break;
                default: engine.Scenes.CreateEmptyScene($"Next{round}"); break;
            }
            host.RunFrames(2);
            Assert.Equal(4, engine.Sequences.ReservedCount);
            // The pool itself must shrink too: the 16 places and the one that was in use are not
            // kept as spares once the reservation is gone.
            Assert.Equal(4, engine.Sequences.PooledCount);
        }
    }

    // Counts down one step a frame; reusable, so restarting it allocates nothing.
    private sealed class Countdown : IEnumerator<Wait>
    {
        /// <summary>
        /// Steps still to take. Setting it is what restarts the routine, since Reset does nothing.
        /// </summary>
        public int Left;

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        /// <summary>
        /// Returns true Left times and then false, leaving Left at 0, so a Left of 0 after a run
        /// proves that it went to its end.
        /// </summary>
        public bool MoveNext()
        {
            if (Left <= 0)
                return false;
            Left--;
            return true;
        }

        public void Reset() { }

        /// <summary>
        /// Nothing is held, so the same instance can be run again after it has been disposed.
        /// </summary>
        public void Dispose() { }
    }

    [Fact]
    public void EachWaitKind_ResumesAtItsPointOfTheFrame()
    {
        using var engine = TestEngines.WithRecorders(calls);
        engine.Scenes.CreateEmptyScene();
        var recorder = SceneObject.Create(engine, "R").AddComponent<Recorder>();
        var work = new PendingWork();
        using var host = new HeadlessHost(engine, 50); // one fixed step a frame after the first
        recorder.StartSequence(Routine());
        for (int frame = 1; frame <= 4; frame++)
        {
            // Set before the frame runs, so frame 3 shows the sequence still waiting and frame 4
            // shows it resuming.
            if (frame == 4)
                work.IsDone = true;
            calls.Mark($"frame {frame}");
            host.Step();
        }

        // NextFrame and a finished operation resume between Update and LateUpdate, EndOfFrame
        // after LateUpdate, and FixedStep right after FixedUpdate. The first frame has no fixed
        // step, so the FixedStep wait begun at its end is met in frame 2.
        Assert.Equal(
            [
                "R.Awake", "R.OnEnable", "seq begin",
                "frame 1", "R.Start", "R.Update", "seq next frame", "R.LateUpdate", "seq end of frame",
                "frame 2", "R.FixedUpdate", "seq fixed step True 0.02", "R.Update", "R.LateUpdate",
                "frame 3", "R.FixedUpdate", "R.Update", "R.LateUpdate",
                "frame 4", "R.FixedUpdate", "R.Update", "seq operation", "R.LateUpdate",
            ],
            calls.Lines);

        IEnumerator<Wait> Routine()
        {
            engine.Log.Info("seq begin");
            yield return Wait.NextFrame;
            engine.Log.Info("seq next frame");
            yield return Wait.EndOfFrame;
            engine.Log.Info("seq end of frame");
            yield return Wait.FixedStep;
            // Both values are read on resuming: True shows that the code runs inside the fixed
            // step, and 0.02 is the step length, here equal to one frame at 50 a second.
            engine.Log.Info($"seq fixed step {engine.Time.InFixedStep} {engine.Time.DeltaTime}");
            yield return Wait.For(work);
            engine.Log.Info("seq operation");
        }
    }

    public static TheoryData<string, string> WaitsAndStops()
    {
        // Pairs the five waits with the five stops, giving 25 cases, because a waiting sequence
        // must be found and dropped whichever wait it is in.
        var data = new TheoryData<string, string>();
        foreach (var wait in new[] { "next frame", "seconds", "end of frame", "fixed step", "operation" })
            foreach (var stop in new[] { "destroy object", "destroy component", "unload scene", "stop all", "stop it" })
                data.Add(wait, stop);
        return data;
    }

    [Theory]
    [MemberData(nameof(WaitsAndStops))]
    public void Sequence_EndsWhenItsObjectGoesOrItIsStopped(string wait, string stop)
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        var owner = SceneObject.Create(engine, "Owner").AddComponent<Marker>();
        // Already done, so the "operation" wait does not hold the loop up and steps keep being
        // counted.
        var done = new PendingWork { IsDone = true };
        int steps = 0;
        using var host = new HeadlessHost(engine, 50);
        var sequence = owner.StartSequence(Loop());
        host.RunFrames(3);
        // The start alone makes one step, so more than one proves that this wait does resume.
        // Otherwise the check after the stop would pass for a loop that was simply stuck.
        Assert.True(steps > 1, $"only {steps} steps ran before the stop");

        switch (stop)
        {
            case "destroy object": engine.Destroy(owner.SceneObject); break;
            case "destroy component": engine.Destroy(owner); break;
            case "unload scene": engine.Scenes.LoadSceneFromText("""{ "objects": [] }"""); break;
            case "stop all": owner.StopAllSequences(); break;
            default: owner.StopSequence(sequence); break;
        }
        // Taken right after the stop and before any frame, so even a single late resume makes the
        // counts differ.
        int stepsAtStop = steps;
        host.RunFrames(3);

        Assert.Equal(stepsAtStop, steps);
        Assert.True(sequence.IsDone);
        Assert.Equal(0, engine.Sequences.WaitingCount);

        // Has no end of its own, so sequence.IsDone can only come from the stop. The 0.02 s wait
        // equals one frame at 50 a second, which lets it resume within the three frames.
        IEnumerator<Wait> Loop()
        {
            while (true)
            {
                steps++;
                yield return wait switch
                {
                    "next frame" => Wait.NextFrame,
                    "seconds" => Wait.Seconds(0.02f),
                    "end of frame" => Wait.EndOfFrame,
                    "fixed step" => Wait.FixedStep,
                    _ => Wait.For(done),
                };
            }
        }
    }

    [Fact]
    public void StopAllSequences_FromInsideASequence_StopsItAndItsSiblings()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        var owner = SceneObject.Create(engine, "Owner").AddComponent<Marker>();
        int stopperSteps = 0, siblingSteps = 0;
        // Started before the sibling on purpose: sequences resume in the order they were started,
        // and the expected counts depend on it.
        owner.StartSequence(Stopper());
        owner.StartSequence(Sibling());

        engine.RunFrame(0.02);
        engine.RunFrame(0.02);
        engine.RunFrame(0.02);

        // Both resumed once in frame 1; in frame 2 the stopper stops everything before the sibling's turn.
        Assert.Equal(3, stopperSteps);
        Assert.Equal(2, siblingSteps);
        Assert.Equal(0, engine.Sequences.WaitingCount);

        IEnumerator<Wait> Stopper()
        {
            while (true)
            {
                // The third step is the one in frame 2, after the start and frame 1. The iterator
                // still runs on to its yield after stopping itself, and that last wait must not be
                // queued, hence the WaitingCount of 0.
                if (++stopperSteps == 3)
                    owner.StopAllSequences();
                yield return Wait.NextFrame;
            }
        }

        IEnumerator<Wait> Sibling()
        {
            while (true)
            {
                siblingSteps++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void DelayedCall_RunsOnceWhenDue_UnlessCancelledOrItsObjectWasDestroyed()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        var plain = SceneObject.Create(engine, "Plain").AddComponent<Pinger>();
        var cancelled = SceneObject.Create(engine, "Cancelled").AddComponent<Pinger>();
        var doomed = SceneObject.Create(engine, "Doomed").AddComponent<Pinger>();
        using var host = new HeadlessHost(engine, 100);
        foreach (var p in new[] { plain, cancelled, doomed })
            p.Invoke("Ping", 0.5f);
        cancelled.CancelInvoke("Ping");
        Assert.False(cancelled.IsInvoking("Ping"));

        host.RunSeconds(0.3);
        engine.Destroy(doomed.SceneObject);
        // 0.3 + 0.19 = 0.49 s, just short of the 0.5 s delay; the next 0.02 s passes it.
        host.RunSeconds(0.19);
        Assert.Equal(0, plain.pings);
        Assert.True(plain.IsInvoking("Ping"));

        host.RunSeconds(0.02);
        Assert.Equal(1, plain.pings);
        Assert.False(plain.IsInvoking("Ping"));
        // A further second would reveal a call that repeats, or one that still reaches the
        // cancelled or destroyed object.
        host.RunSeconds(1);
        Assert.Equal([1, 0, 0], new[] { plain.pings, cancelled.pings, doomed.pings });
        Assert.Equal(0, engine.Sequences.DelayedCount);

        // A name that cannot be called fails in Invoke itself, not a second later when the call is
        // due, and the message quotes the name.
        var error = Assert.Throws<ArgumentException>(() => plain.Invoke("Pong", 1f));
        Assert.Contains("'Pong'", error.Message);
    }
}
