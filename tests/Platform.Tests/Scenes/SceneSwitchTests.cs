/*
 * Checks when and how the engine moves from one scene to another: direct and background loads,
 * competing requests, objects kept across the switch, the clock, and loads that fail. StartInA
 * brings up an engine in scene A and steps it once; a test then makes its requests and steps the
 * host frame by frame. Recorder components write their callbacks to the shared call log, which
 * shows the order in which the old scene ends and the new one begins.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Scenes;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Scenes;

public sealed class SceneSwitchTests : IDisposable
{
    private readonly CallLog calls = new();
    /// <summary>
    /// The build order gives A to Broken the indices 0 to 3. Broken is listed like the others, so a
    /// request for it is accepted and only its unknown component type makes the load fail.
    /// </summary>
    private readonly TempAssets assets = new TempAssets()
        .WithBuildOrder("A", "B", "C", "Broken")
        .WithScene("A", SceneWithRecorder("A"))
        .WithScene("B", SceneWithRecorder("B"))
        .WithScene("C", SceneWithRecorder("C"))
        .WithScene("Broken", """{ "objects": [ { "name": "Broken", "components": [ { "type": "Nope" } ] } ] }""");

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces of the JSON
    /// can stand as they are.
    /// </summary>
    private static string SceneWithRecorder(string name) =>
        $$"""{ "objects": [ { "name": "{{name}}", "components": [ { "type": "Recorder" } ] } ] }""";

    /// <summary>
    /// The one frame takes A past its first-frame callbacks, so later frames log only the regular
    /// ones. The caller must dispose the host.
    /// </summary>
    private (Engine Engine, HeadlessHost Host) StartInA()
    {
        var engine = TestEngines.WithRecorders(calls, assets.Root);
        engine.Scenes.LoadSceneNow("A");
        var host = new HeadlessHost(engine, 50);
        host.RunFrames(1);
        return (engine, host);
    }

    /// <summary>
    /// Turns a row's text into one of four calls. "async #2" loses its first six characters,
    /// leaving "#2", and becomes LoadSceneAsync(2); plain "C" becomes LoadScene("C").
    /// </summary>
    private static void Request(SceneManager scenes, string request)
    {
        bool background = request.StartsWith("async ", StringComparison.Ordinal);
        string target = background ? request[6..] : request;
        bool byIndex = target.StartsWith('#');
        int index = byIndex ? int.Parse(target[1..]) : -1;
        switch (background, byIndex)
        {
            case (false, false): scenes.LoadScene(target); break;
            case (false, true): scenes.LoadScene(index); break;
            case (true, false): scenes.LoadSceneAsync(target); break;
            default: scenes.LoadSceneAsync(index); break;
        }
    }

    [Theory]
    [InlineData("C", "C", 1)]
    [InlineData("#2", "C", 1)]
    [InlineData("C;#1", "B", 1)] // the last request of a frame wins
    [InlineData("async B", "B", 2)] // a background load switches at the end of the next frame
    [InlineData("async #2", "C", 2)]
    [InlineData("async B;C", "C", 1)]
    [InlineData("C;async B", "B", 2)]
    public void LoadRequest_SwitchesAtTheEndOfAFrame_DestroyingTheOldSceneAndCreatingTheNew(string requests, string expected, int frames)
    {
        var (engine, host) = StartInA();
        using var _ = host;
        var oldRoot = engine.FindByName("A")!;
        // All of a row's requests go into one posted action, so they compete within the same
        // frame.
        engine.MainThread.Post(() =>
        {
            foreach (var request in requests.Split(';'))
                Request(engine.Scenes, request);
        });

        // Runs the frames before the switch, in which A must stay active. A row with one frame
        // skips this loop.
        for (int frame = 1; frame < frames; frame++)
        {
            host.Step();
            Assert.Equal("A", engine.Scenes.ActiveSceneName);
        }
        // Clearing here leaves only the switching frame in the log. The Skip counts further down
        // start from this point.
        calls.Clear();
        host.Step();

        // The old scene ran its whole last frame; the new one was created after it ended.
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy", $"{expected}.Awake", $"{expected}.OnEnable"], calls.Lines);
        Assert.Equal(expected, engine.Scenes.ActiveSceneName);
        Assert.Equal(engine.Scenes.BuildIndexOf(expected), engine.Scenes.ActiveSceneBuildIndex);
        Assert.False(oldRoot.IsAlive);
        Assert.Equal([expected], engine.Scenes.ActiveScene.RootObjects.Select(o => o.Name));

        // A new scene's fixed clock starts at zero, as a fresh engine's does: its first frame (one normal
        // frame, shorter than a step) runs no step, the next one does.
        host.Step();
        // Skips the seven lines of the switching frame. This frame adds three more, which makes
        // the ten skipped below.
        Assert.Equal([$"{expected}.Start", $"{expected}.Update", $"{expected}.LateUpdate"], calls.Lines.Skip(7));
        host.Step();
        Assert.Equal([$"{expected}.FixedUpdate", $"{expected}.Update", $"{expected}.LateUpdate"], calls.Lines.Skip(10));
    }

    [Fact]
    public void BackgroundLoad_ReportsWhenTheNewSceneIsActive_ToASequenceWaitingOnIt()
    {
        var (engine, host) = StartInA();
        using var _ = host;
        var loadingScreen = SceneObject.Create(engine, "Loading");
        // The waiting sequence runs on this object's Marker. Without being kept, the object would
        // go down with scene A and the sequence would never see the load finish.
        engine.KeepAcrossLoads(loadingScreen);
        var marker = loadingScreen.AddComponent<Marker>();
        SceneLoadOperation? operation = null;
        string? sceneWhenDone = null;
        engine.MainThread.Post(() =>
        {
            operation = engine.Scenes.LoadSceneAsync("B");
            marker.StartSequence(WaitForLoad());
        });

        host.Step();
        Assert.False(operation!.IsDone);
        host.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("B", engine.Scenes.ActiveSceneName);
        // The load is done at the end of the second frame, so the sequence needs another frame to
        // resume and note the scene.
        host.Step();
        Assert.Equal("B", sceneWhenDone);

        IEnumerator<Wait> WaitForLoad()
        {
            yield return Wait.For(operation!);
            sceneWhenDone = engine.Scenes.ActiveSceneName;
        }
    }

    [Fact]
    public void SceneSwitch_KeepsTheTimeScaleAndTheClock_AndItsFirstFrameCountsAsOneNominalFrame()
    {
        var (engine, host) = StartInA();
        using var _ = host;
        engine.Time.TimeScale = 0.5f;
        engine.Scenes.LoadScene("B");
        host.Step();
        double scaledBefore = engine.Time.TimeSinceStartPrecise;

        // The frame claims 90 ms but must count as 1/60 s, so time spent loading does not make the
        // game jump. At half scale the clock gains 0.5 / 60, about 0.0083 s, and not 0.045 s.
        engine.RunFrame(0.09);

        Assert.Equal(0.5f, engine.Time.TimeScale);
        Assert.Equal(1f / 60f, engine.Time.UnscaledDeltaTime);
        Assert.Equal(scaledBefore + (0.5 / 60), engine.Time.TimeSinceStartPrecise, 6);
    }

    [Fact]
    public void ObjectKeptAcrossLoads_OutlivesTheSwitch_EvenWhenMadeInTheSameFrame()
    {
        var (engine, host) = StartInA();
        using var _ = host;
        // A countdown ends: it puts up an overlay meant to outlive the level and moves on.
        engine.FindByName("A")!.GetComponent<Recorder>()!.StartSequence(ShowOverlayAndMoveOn());
        host.RunFrames(3);

        Assert.Equal("B", engine.Scenes.ActiveSceneName);
        // Distinct keeps the order of first appearance. FixedUpdate comes last because the first
        // frame of a new scene runs no fixed step, and the absence of OnDisable and OnDestroy
        // shows that the overlay was not touched by the switch.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate"], calls.Of("Overlay").Distinct());
        Assert.True(engine.FindByName("Overlay")!.IsAlive);

        IEnumerator<Wait> ShowOverlayAndMoveOn()
        {
            yield return Wait.NextFrame;
            var overlay = SceneObject.Create(engine, "Overlay");
            engine.KeepAcrossLoads(overlay);
            overlay.AddComponent<Recorder>();
            engine.Scenes.LoadScene("B");
        }
    }

    [Fact]
    public void BadRequests_FailAtTheCall_AndABrokenSceneLeavesTheOldOneStanding()
    {
        var (engine, host) = StartInA();
        using var _ = host;
        // A name outside the build order and an index past its end, 4 where the last is 3, are
        // refused by the call itself and not at the end of the frame.
        Assert.Throws<ArgumentException>(() => engine.Scenes.LoadScene("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Scenes.LoadScene(4));
        Assert.Equal("A", engine.Scenes.ActiveSceneName);

        // The call succeeds because the name is known. The file's fault comes out of the step that
        // tries to switch, and A must survive it.
        engine.Scenes.LoadScene("Broken");
        var error = Assert.Throws<SceneFileException>(() => host.Step());
        Assert.StartsWith("assets/scenes/Broken.json: object 'Broken', field 'type'", error.Message);
        Assert.Equal("A", engine.Scenes.ActiveSceneName);
        Assert.True(engine.FindByName("A")!.IsAlive);
    }
}
