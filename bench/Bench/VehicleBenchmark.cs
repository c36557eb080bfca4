using BayRush.Game.Vehicles;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BenchmarkDotNet.Attributes;

namespace BayRush.Bench;

/// <summary>
/// One fixed step of <see cref="VehicleBenchScene"/>: six cars driven through their input components,
/// with the drive model, traction control, downforce, wheel effects (smoke, trails, skid sounds),
/// brake lights, engine sounds, mudguards and the physics step. Allocated must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class VehicleBenchmark
{
    private HeadlessHost host = null!;
    private ScriptedInput input = null!;
    private long step;

    [GlobalSetup]
    public void Setup() => host = VehicleBenchScene.Create(out input, out CarController[] _);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SixCarsOneFixedStep()
    {
        VehicleBenchScene.Drive(input, step++);
        host.Step();
    }
}
