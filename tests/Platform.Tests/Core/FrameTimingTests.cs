/*
 * Checks how real frame time becomes game time, fixed steps, waits and delayed calls. Most tests
 * build an engine with one StepCounter, let a HeadlessHost feed it frames at a set rate, and
 * compare the counter's fields with the engine's clock; one calls RunFrame directly to choose each
 * delta. The first frame after a scene is made or loaded counts as 1/60 s, too short for a 0.02 s
 * fixed step, so the counts start from the second frame.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Core;

public sealed class FrameTimingTests
{
    private static (Engine Engine, StepCounter Counter) CountingScene(int maxFixedSteps = 8)
    {
        var engine = TestEngines.WithRecorders(maxFixedSteps: maxFixedSteps);
        engine.Scenes.CreateEmptyScene();
        return (engine, SceneObject.Create(engine, "Counter").AddComponent<StepCounter>());
    }

    /// <summary>
    /// Time short of a whole 0.02 s step carries over to the next frame. At 60 frames per second
    /// the first frame leaves 0.0167 s; the second makes that 0.0333, runs one step and keeps
    /// 0.0133. The remainder shrinks by 0.0033 a frame until it is used up, so the sixth counted
    /// frame has only 0.0167 s and runs none.
    /// </summary>
    public static TheoryData<double, int[], float> FrameRates => new()
    {
        // frames per second, fixed steps in each of the six frames after the first, scaled frame delta
        { 50, [1, 1, 1, 1, 1, 1], 0.02f },
        { 60, [1, 1, 1, 1, 1, 0], 1f / 60f },
        { 100, [1, 0, 1, 0, 1, 0], 0.01f },
        { 30, [2, 2, 1, 2, 2, 1], 1f / 30f },
        { 10, [5, 5, 5, 5, 5, 5], 0.1f },
        { 5, [5, 5, 5, 5, 5, 5], 0.1f }, // a 0.2 s frame counts as 0.1 s
    };

    [Fact]
    public void StageTimes_AreTakenOnlyOnceSomeoneReadsThem_FromTheNextFrameOn()
    {
        var (engine, _) = CountingScene();
        using var host = new HeadlessHost(engine, 60);
        host.RunFrames(1);
        Assert.False(engine.StageTiming);

        Assert.Equal(0, Sum(engine.StageTimes)); // nothing measured yet; the read switches it on
        Assert.True(engine.StageTiming);
        host.RunFrames(1);
        Assert.True(Sum(engine.StageTimes) > 0);

        static double Sum(ReadOnlySpan<double> times)
        {
            double sum = 0;
            foreach (var t in times)
                sum += t;
            return sum;
        }
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void FixedSteps_FollowTheFrameRate(double fps, int[] expectedSteps, float expectedDelta)
    {
        var (engine, counter) = CountingScene();
        using var host = new HeadlessHost(engine, fps);
        // Run outside the count, because its length is the nominal one and not the host's; it
        // leaves 1/60 s towards the next step.
        host.RunFrames(1);

        var steps = new int[expectedSteps.Length];
        for (int i = 0; i < steps.Length; i++)
        {
            int before = counter.fixedUpdates;
            host.Step();
            steps[i] = counter.fixedUpdates - before;
            Assert.Equal(steps[i], engine.Time.FixedStepsThisFrame);
            Assert.Equal(expectedDelta, counter.updateDelta);
        }
        Assert.Equal(expectedSteps, steps);
        Assert.Equal(0.02f, counter.fixedDelta);
        Assert.True(counter.fixedSawFixedClock);
    }

    [Fact]
    public void SlowFrame_RunsNoMoreThanTheCapOfFixedSteps_AndDropsTheRest()
    {
        var (engine, counter) = CountingScene(maxFixedSteps: 3);
        using var host = new HeadlessHost(engine, 10);
        // The first frame runs no step; the other three are worth five each and are cut to three,
        // which makes 9.
        host.RunFrames(4);
        Assert.Equal(9, counter.fixedUpdates);
        Assert.Equal(3, engine.Time.FixedStepsThisFrame);
    }

    [Fact]
    public void FrameDelta_IsCapped_AndTheFirstFrameAfterALoadCountsAsOneNominalFrame()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        const float nominal = 1f / 60f;

        engine.RunFrame(0.5);
        Assert.Equal(nominal, engine.Time.UnscaledDeltaTime);
        Assert.Equal(nominal, engine.Time.DeltaTime);
        engine.RunFrame(0.5);
        Assert.Equal(GameTime.MaxFrameDelta, engine.Time.UnscaledDeltaTime);
        // The clock adds up the deltas as counted, 0.0167 + 0.1, and not the full second passed
        // in.
        Assert.Equal(nominal + 0.1, engine.Time.TimeSinceStartPrecise, 6);

        // The cap is on real time; the scale applies after it.
        engine.Time.TimeScale = 2f;
        engine.RunFrame(0.5);
        Assert.Equal(0.1f, engine.Time.UnscaledDeltaTime);
        Assert.Equal(0.2f, engine.Time.DeltaTime);
        engine.Time.TimeScale = 1f;

        engine.Scenes.LoadSceneFromText("""{ "objects": [ { "name": "Slow" } ] }""");
        // 0.09 lies under the cap, so only the rule for the first frame after a load can turn it
        // into 1/60.
        engine.RunFrame(0.09);
        Assert.Equal(nominal, engine.Time.UnscaledDeltaTime);
        engine.RunFrame(0.09);
        Assert.Equal(0.09f, engine.Time.UnscaledDeltaTime);

        Assert.Throws<ArgumentOutOfRangeException>(() => engine.RunFrame(-0.01));
        // NaN needs its own case: every ordering comparison with it is false, so a plain test for
        // negative values would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.RunFrame(double.NaN));
    }

    [Fact]
    public void TimeScaleZero_StopsFixedStepsScaledWaitsAndDelayedCalls_WhileFrameCallsGoOn()
    {
        var (engine, counter) = CountingScene();
        using var host = new HeadlessHost(engine, 50);
        var pinger = counter.SceneObject.AddComponent<Pinger>();
        int frames = 0;
        bool waited = false;
        counter.StartSequence(EveryFrame());
        counter.StartSequence(WaitThenNote(0.1f));
        pinger.Invoke("Ping", 0.1f);
        // Scaled time is now about 0.037 s, so the wait and the ping, both set for 0.1 s, are
        // still pending when time stops.
        host.RunFrames(2);
        engine.Time.TimeScale = 0f;
        int fixedBefore = counter.fixedUpdates, updatesBefore = counter.updates, framesBefore = frames;
        double scaledBefore = engine.Time.TimeSinceStartPrecise, unscaledBefore = engine.Time.UnscaledTimeSinceStart;

        host.RunFrames(30);

        Assert.Equal(fixedBefore, counter.fixedUpdates);
        Assert.Equal(updatesBefore + 30, counter.updates);
        Assert.Equal(framesBefore + 30, frames);
        Assert.Equal(0f, counter.updateDelta);
        Assert.False(waited);
        Assert.Equal(0, pinger.pings);
        Assert.Equal(scaledBefore, engine.Time.TimeSinceStartPrecise);
        // Unscaled time runs on through the pause: 30 frames of 0.02 s.
        Assert.Equal(unscaledBefore + 0.6, engine.Time.UnscaledTimeSinceStart, 5);

        engine.Time.TimeScale = 1f;
        // Four frames add 0.08 s to the 0.037 from before the pause, which just passes 0.1; three
        // would stop short at 0.097.
        host.RunFrames(4);
        Assert.True(waited);
        Assert.Equal(1, pinger.pings);
        Assert.Equal(fixedBefore + 4, counter.fixedUpdates);

        IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                frames++;
                yield return Wait.NextFrame;
            }
        }

        IEnumerator<Wait> WaitThenNote(float seconds)
        {
            yield return Wait.Seconds(seconds);
            waited = true;
        }
    }

    [Fact]
    public void TimeScaleDroppingToZeroInAFixedStep_DropsTheRestOfThatFramesSteps()
    {
        var (engine, counter) = CountingScene();
        counter.freezeAtFixedStep = 2;
        using var host = new HeadlessHost(engine, 10); // five fixed steps a frame after the first
        // The second frame is worth five steps, but the counter's second step sets the scale to
        // zero, so the other three do not run.
        host.RunFrames(2);
        Assert.Equal(2, counter.fixedUpdates);
        Assert.Equal(2, engine.Time.FixedStepsThisFrame);

        host.RunFrames(3);
        Assert.Equal(2, counter.fixedUpdates);
        Assert.Equal(5, counter.updates);

        // The dropped steps stay dropped: the first frame back runs only what its own delta is worth.
        engine.Time.TimeScale = 1f;
        host.RunFrames(1);
        // 2 from before and 5 for this frame's 0.1 s. Had the three dropped steps been kept, the
        // default cap of eight would have let them through and the count would be 10.
        Assert.Equal(7, counter.fixedUpdates);
    }
}
