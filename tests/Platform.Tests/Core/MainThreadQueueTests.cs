/*
 * Checks the queue that carries work onto the thread running the frames. Post only stores the
 * work, and the start of a later frame runs it, whether the post came from inside a frame or from
 * another thread. The first test reads the order from the shared CallLog, the second from thread
 * ids and PendingCount.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Core;

public sealed class MainThreadQueueTests
{
    private readonly CallLog calls = new();

    [Fact]
    public void WorkPostedDuringAFrame_RunsAtTheStartOfTheNextFrame_AndNotInsideThePostingCall()
    {
        using var engine = TestEngines.WithRecorders(calls);
        engine.Scenes.CreateEmptyScene();
        var recorder = SceneObject.Create(engine, "R").AddComponent<Recorder>();
        using var host = new HeadlessHost(engine, 50);
        // Gets the first frame, which differs from later ones, out of the way; the assert skips
        // everything up to its LateUpdate.
        host.RunFrames(1);
        // The first step runs at once and stops at NextFrame, so the posting itself happens in the
        // following frame, after Update.
        recorder.StartSequence(PostFromTheFrame());
        host.RunFrames(3);

        Assert.Equal(
            [
                "R.FixedUpdate", "R.Update", "posting", "posted", "R.LateUpdate",
                "work ran", "more posted", "R.FixedUpdate", "R.Update", "R.LateUpdate",
                "more ran", "R.FixedUpdate", "R.Update", "R.LateUpdate",
            ],
            calls.Lines.Skip(calls.IndexOf("R.LateUpdate") + 1));

        IEnumerator<Wait> PostFromTheFrame()
        {
            yield return Wait.NextFrame;
            engine.Log.Info("posting");
            engine.MainThread.Post(() =>
            {
                engine.Log.Info("work ran");
                // Work posted by posted work waits for the frame after.
                engine.MainThread.Post(() => engine.Log.Info("more ran"));
                engine.Log.Info("more posted");
            });
            engine.Log.Info("posted");
        }
    }

    [Fact]
    public async Task WorkPostedFromAnotherThread_RunsOnTheFrameThread()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene();
        // Managed thread ids are positive, so -1 means that no posted work has run yet.
        int ranOn = -1;

        await Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
                engine.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId);
        });

        Assert.Equal(-1, ranOn);
        Assert.Equal(100, engine.MainThread.PendingCount);
        // Read after the await, because the test may continue on another thread than it began on;
        // the frame thread is the one that calls RunFrame.
        int frameThread = Environment.CurrentManagedThreadId;
        engine.RunFrame(1.0 / 60);
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(0, engine.MainThread.PendingCount);
    }
}
