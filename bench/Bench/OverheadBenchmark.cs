using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BenchmarkDotNet.Attributes;

namespace BayRush.Bench;

/// <summary>
/// The engine's cost per frame over the bare game work: the same frame of <see cref="FrameBenchmark"/>
/// against a plain loop doing the same work on the same transforms, with its own fixed-step clock and
/// countdowns in place of sequences. The Ratio column is the overhead.
/// </summary>
[MemoryDiagnoser]
public class OverheadBenchmark
{
    private HeadlessHost host = null!;
    private Transform[] transforms = null!;
    private Vector3[] velocities = null!;
    private int[] beats = null!;
    private int[] steps = null!;
    private double[] beatDue = null!;
    private InputState input = null!;
    private float frameDelta;
    private float fixedDelta;
    private double accumulator;
    private double time;

    [Params(60, 30)]
    public int FrameRate { get; set; }

    internal HeadlessHost Host => host;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.Create(FrameRate, out _);
        frameDelta = (float)host.FrameDelta;
        fixedDelta = host.Engine.Time.FixedDeltaTime;

        transforms = new Transform[BenchScene.Drifters];
        velocities = new Vector3[BenchScene.Drifters];
        for (int i = 0; i < transforms.Length; i++)
        {
            // Objects outside any engine: the same transform code, none of the engine around it.
            transforms[i] = new SceneObject("Raw").Transform;
            transforms[i].LocalPosition = new Vector3(i % 40, 0, i / 40);
        }
        beats = new int[BenchScene.Tickers];
        steps = new int[BenchScene.Tickers];
        beatDue = new double[BenchScene.Tickers];
        // A lone input state: the raw loop pays for the same axis look-ups.
        input = new InputState();
        for (int i = 0; i < 600; i++)
            RawFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void RawLoop() => RawFrame();

    [Benchmark]
    public void EngineFrame() => host.RunFrames(1);

    private void RawFrame()
    {
        time += frameDelta;
        accumulator += frameDelta;
        while (accumulator + 1e-7 >= fixedDelta)
        {
            accumulator -= fixedDelta;
            for (int i = 0; i < velocities.Length; i++)
                DriftWork.Step(ref velocities[i], fixedDelta);
            for (int i = 0; i < steps.Length; i++)
                steps[i]++;
        }
        for (int i = 0; i < transforms.Length; i++)
            DriftWork.Frame(transforms[i], ref velocities[i], input.GetAxis("Horizontal"), frameDelta);
        for (int i = 0; i < beats.Length; i++)
        {
            if (time >= beatDue[i])
            {
                beats[i]++;
                beatDue[i] = time + 0.25;
            }
        }
    }
}
