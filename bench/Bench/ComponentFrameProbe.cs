using System.Diagnostics;
using BayRush.Platform.Core;

namespace BayRush.Bench;

/// <summary>
/// A quick side-by-side of <see cref="OverheadBenchmark"/>: the 1,000-component engine frame against
/// the raw loop, interleaved in rounds so a busy machine hits both alike (<c>--component-frame
/// [seconds]</c>). Prints the ratio's min and median over the rounds and the engine's stage breakdown;
/// with a time given it only runs engine frames that long, for a sampling profiler to watch.
/// </summary>
internal static class ComponentFrameProbe
{
    public const string Flag = "--component-frame";
    private const int Rounds = 15;
    private const int FramesPerRound = 4000;

    public static int Run(TextWriter output, string[] args)
    {
        if (args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double seconds))
            return Spin(output, seconds);
        foreach (int rate in new[] { 60, 30 })
        {
            var bench = new OverheadBenchmark { FrameRate = rate };
            bench.Setup();
            // One round first so both loops are fully compiled before anything counts.
            Time(bench.RawLoop);
            Time(bench.EngineFrame);
            var ratios = new double[Rounds];
            double bestRaw = double.MaxValue, bestEngine = double.MaxValue;
            for (int r = 0; r < Rounds; r++)
            {
                double raw = Time(bench.RawLoop);
                double engine = Time(bench.EngineFrame);
                ratios[r] = engine / raw;
                bestRaw = Math.Min(bestRaw, raw);
                bestEngine = Math.Min(bestEngine, engine);
            }
            Array.Sort(ratios);
            output.WriteLine($"{rate} fps: raw {bestRaw * 1e6:F2} µs, engine {bestEngine * 1e6:F2} µs a frame; ratio min {ratios[0]:F3}, median {ratios[Rounds / 2]:F3}");
            output.WriteLine("  " + Stages(bench));
            bench.Cleanup();
        }
        return 0;
    }

    private static double Time(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++)
            frame();
        return sw.Elapsed.TotalSeconds / FramesPerRound;
    }

    private static string Stages(OverheadBenchmark bench)
    {
        var engine = bench.Host.Engine;
        var sums = new double[(int)FrameStage.Count];
        const int frames = 2000;
        for (int f = 0; f < frames; f++)
        {
            bench.EngineFrame();
            for (int i = 0; i < sums.Length; i++)
                sums[i] += engine.StageTimes[i];
        }
        var line = "";
        for (int i = 0; i < sums.Length; i++)
            line += $"{(FrameStage)i} {sums[i] * 1e6 / frames:F2}; ";
        return line + "µs a frame";
    }

    private static int Spin(TextWriter output, double seconds)
    {
        var bench = new OverheadBenchmark { FrameRate = 60 };
        bench.Setup();
        long frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 1000; i++)
                bench.EngineFrame();
            frames += 1000;
        }
        output.WriteLine($"{frames} frames, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} µs each");
        bench.Cleanup();
        return 0;
    }
}
