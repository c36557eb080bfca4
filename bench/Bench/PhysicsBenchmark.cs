using BayRush.Platform.Hosting;
using BayRush.Platform.Physics;
using BenchmarkDotNet.Attributes;

namespace BayRush.Bench;

/// <summary>
/// One fixed physics step of <see cref="PhysicsBenchScene"/>: our physics world (bodies, colliders,
/// trigger pass, collision starts, wheel colliders) against bare Jitter2 doing the same bodies, shapes,
/// rays and overlap tests. The Ratio column is our overhead; Allocated must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private PhysicsBenchScene.Raw raw = null!;
    private PhysicsBenchScene.Raw trimmed = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = PhysicsBenchScene.CreateEngine();
        physics = host.Engine.Physics;
        raw = new PhysicsBenchScene.Raw();
        trimmed = new PhysicsBenchScene.Raw(trimPairSet: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        raw.Dispose();
        trimmed.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawJitterStep() => raw.DoStep();

    /// <summary>Bare Jitter2 with its pair set trimmed as ours is: the baseline without that one advantage.</summary>
    [Benchmark]
    public void RawJitterStepTrimmed() => trimmed.DoStep();

    [Benchmark]
    public void EngineStep() => physics.Step(PhysicsBenchScene.Step);
}
