using BayRush.Platform.Hosting;
using BenchmarkDotNet.Attributes;

namespace BayRush.Bench;

/// <summary>
/// One steady-state frame of a headless engine: 1,000 components with per-frame and fixed-step calls,
/// plus a few components running timed sequences. Allocated must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost host = null!;

    [Params(60, 30)]
    public int FrameRate { get; set; }

    [GlobalSetup]
    public void Setup() => host = BenchScene.Create(FrameRate, out _);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.RunFrames(1);
}
