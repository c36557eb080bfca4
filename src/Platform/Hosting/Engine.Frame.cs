using System.Diagnostics;

using BayRush.Platform.Core;

namespace BayRush.Platform.Hosting;

// The frame: its stages in order, the clocks, the fixed steps and the hold while an ad is up.
public sealed partial class Engine
{
    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds (capped, see <see cref="GameTime.MaxFrameDelta"/>).</summary>
    public void RunFrame(double unscaledDelta)
    {
        // Stage timing reads the clock and the allocation counter at every stage boundary, so it only
        // runs while someone reads the breakdown.
        bool timed = StageTiming;
        long t = 0;
        if (timed)
            StartMarks(out t);
        AdvanceClocks(unscaledDelta);
        // Lines are drawn for one frame; they stay until the next so a screenshot after the run shows them.
        Graphics.ClearDebugLines();

        Web.BeforeFrame();
        MainThread.Drain(this);
        AdStandIn.Tick();
        RescaleIfHoldChanged();
        if (timed) Mark(FrameStage.PostedWork, ref t);
        PollInput();
        if (timed) Mark(FrameStage.PollInput, ref t);
        FlushPendingStarts();
        if (timed) Mark(FrameStage.SetUps, ref t);
        Ui.Dispatch();
        if (timed) Mark(FrameStage.UiDispatch, ref t);
        RunFixedSteps();
        if (timed) Mark(FrameStage.FixedSteps, ref t);
        FlushPendingStarts();
        RunUpdates();
        if (timed) Mark(FrameStage.Update, ref t);
        Sequences.RunFrameWaiters();
        if (timed) Mark(FrameStage.FrameWaits, ref t);
        RunLateUpdates();
        if (timed) Mark(FrameStage.LateUpdate, ref t);
        Render();
        if (timed) Mark(FrameStage.Render, ref t);
        Sequences.RunEndOfFrameWaiters();
        if (timed) Mark(FrameStage.EndOfFrame, ref t);
        ProcessDestroys();
        if (timed) Mark(FrameStage.Destroy, ref t);
        Scenes.SwitchPendingScene();
        if (timed) Mark(FrameStage.SceneSwitch, ref t);
    }

    private void StartMarks(out long t)
    {
        t = Stopwatch.GetTimestamp();
        allocatedSince = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Mark(FrameStage stage, ref long since)
    {
        long now = Stopwatch.GetTimestamp();
        stageTimes[(int)stage] = (now - since) / (double)Stopwatch.Frequency;
        since = now;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        stageBytes[(int)stage] = allocated - allocatedSince;
        allocatedSince = allocated;
    }

    private void AdvanceClocks(double unscaledDelta)
    {
        if (!(unscaledDelta >= 0))
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "A frame cannot run backwards.");
        // First, so that a card found gone since the last frame makes this the first frame after the hold.
        RefreshHold();
        // The clocks add up in double so that 100 frames of 0.01 s make one second, not 0.99999.
        double delta = Math.Min(unscaledDelta, GameTime.MaxFrameDelta);
        if (firstFrameAfterLoad)
        {
            delta = Math.Min(delta, nominalFrameDelta);
            firstFrameAfterLoad = false;
        }
        Time.FrameCount++;
        Time.unscaledFrameDelta = (float)delta;
        Time.unscaledFrameDeltaPrecise = delta;
        Time.unscaledTime += delta;
        frameRealDelta = delta;
        frameStartTime = Time.frameTime;
        frameScale = Time.TimeScaleBehindHold;
        ScaleFrame(delta);
    }

    private void ScaleFrame(double delta)
    {
        Time.frameHeld = Time.held;
        Time.frameDeltaPrecise = Time.held ? 0 : delta * frameScale;
        Time.SetFrameDelta((float)Time.frameDeltaPrecise);
        Time.frameTime = frameStartTime + Time.frameDeltaPrecise;
    }

    /// <summary>
    /// A card shown by posted work or an ad event holds this frame already; one closed at the start of
    /// the frame (a headless run's auto-close) lets it run, as one normal step at most.
    /// </summary>
    private void RescaleIfHoldChanged()
    {
        RefreshHold();
        if (Time.held == Time.frameHeld)
            return;
        double delta = frameRealDelta;
        if (!Time.held && firstFrameAfterLoad)
        {
            delta = Math.Min(delta, nominalFrameDelta);
            firstFrameAfterLoad = false;
        }
        ScaleFrame(delta);
    }

    /// <summary>
    /// Game time and sound stand still while an interstitial is up, worked out from the cards on screen
    /// rather than counted up and down, so no exception between a show and a close can leave it stuck.
    /// </summary>
    internal override void RefreshHold()
    {
        bool held = AdStandIn.RefreshShowing();
        if (held == Time.held)
            return;
        Time.held = held;
        Audio.Held = held;
        // The first frame after the hold counts as one normal step, as after a scene load.
        if (!held)
            firstFrameAfterLoad = true;
    }

    private void Render()
    {
        if (RenderStage == null)
            return;
        try
        {
            RenderStage.Render();
        }
        catch (Exception e) when (AdStandIn.ShowingCount > 0)
        {
            AdStandIn.CloseAfterDrawFailure(e);
        }
    }

    private void PollInput()
    {
        inputFrame.Clear();
        InputSource?.Poll(inputFrame, Time.FrameCount, Time.unscaledTime);
        Input.BeginFrame(inputFrame, Time.unscaledFrameDelta);
    }

    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        // A scene starts on a whole step, whatever the scene before it left over, so a run recorded from
        // its load replays the same wherever it was started from.
        if (fixedClockRestart)
        {
            fixedAccumulator = 0;
            fixedClockRestart = false;
        }
        fixedAccumulator += Time.frameDeltaPrecise;
        int steps = 0;
        Input.EnterFixedSteps();
        // The slack keeps 3 × (1/150) from adding up to a hair under two steps' worth.
        while (fixedAccumulator + 1e-7 >= step && Time.TimeScale > 0f)
        {
            if (steps == maxFixedSteps)
            {
                fixedAccumulator = 0;
                break;
            }
            fixedAccumulator -= step;
            steps++;
            Time.FixedStepCount++;
            Time.fixedTime += step;
            Time.SetInFixedStep(true);
            try
            {
                FlushPendingStarts();
                RunFixedUpdates();
                Sequences.RunFixedWaiters();
                FixedStepStage?.Step(step);
            }
            finally
            {
                Time.SetInFixedStep(false);
            }
        }
        Input.LeaveFixedSteps(steps > 0, Time.frameDeltaPrecise == 0);
        // Steps cut short by a time scale of 0 are dropped, not saved up for a burst when time resumes.
        if (fixedAccumulator < 0 || Time.TimeScale == 0f)
            fixedAccumulator = 0;
        Time.FixedStepsThisFrame = steps;
    }
}
