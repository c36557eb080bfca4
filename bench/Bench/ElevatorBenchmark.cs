using BenchmarkDotNet.Attributes;

namespace BayRush.Bench;

/// <summary>
/// One fixed step of the ElevatorDemo scene with both units on trips. The allocations measured here
/// include the motion components attached at each trip's start and each door's motion, a few per trip;
/// the steps in between allocate nothing (see <see cref="ElevatorRun"/>).
/// </summary>
[MemoryDiagnoser]
public class ElevatorBenchmark
{
    private ElevatorBenchScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new ElevatorBenchScene();
        for (int i = 0; i < 3000; i++)
        {
            scene.Drive();
            scene.Host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void TwoUnitsOneFixedStep()
    {
        scene.Drive();
        scene.Host.Step();
    }
}
