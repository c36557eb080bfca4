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
    private StandingRace run = null!;
    private int frames;

    [Params("Level01", "Level07")]
    public string Level { get; set; } = "Level01";

    [GlobalSetup]
    public void Setup() => run = new StandingRace(Level);

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();

    [Benchmark]
    public void OneFrame()
    {
        if (++frames % 600 == 0)
            run.WindTheClockBack();
        run.Host.Step();
    }
}
