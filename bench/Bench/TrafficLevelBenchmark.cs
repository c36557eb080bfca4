using BayRush.Game.Race;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Storage;
using BenchmarkDotNet.Attributes;

namespace BayRush.Bench;

/// <summary>
/// One 60 fps frame of a race level with its traffic running: three traffic cars on their loops, two
/// background cars, the props and the player's car standing at the start. The race clock is wound back
/// every ten seconds, so the level neither ends under the benchmark nor runs past the clock texts made
/// for its limit. Real time per frame is 16.7 ms; divide to get the factor. Allocated must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class TrafficLevelBenchmark
{
    private HeadlessHost host = null!;
    private RaceController race = null!;
    private float limit, raced;
    private int frames;

    [Params("Level01", "Level07")]
    public string Level { get; set; } = "Level01";

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine(new EngineOptions
        {
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
            Prefs = new MemoryPreferenceStore(),
            Log = new Log(LogLevel.Warning),
            ComponentAssemblies = [typeof(RaceController).Assembly],
        });
        host = new HeadlessHost(engine, 60);
        engine.Scenes.LoadSceneNow(Level);
        race = engine.FindObjectOfType<RaceController>()!;
        // The countdown, then a second for the traffic to settle into its loops.
        host.RunSeconds(10);
        limit = race.timeLimit;
        raced = race.raceTime;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame()
    {
        if (++frames % 600 == 0)
        {
            race.timeLimit = limit;
            race.raceTime = raced;
        }
        host.Step();
    }
}
