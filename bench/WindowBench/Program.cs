using System.Diagnostics;
using System.Globalization;
using BayRush.Platform.Desktop;
using BayRush.Platform.Hosting;

namespace BayRush.WindowBench;

/// <summary>
/// Frames of the Showcase scene in a real window against a plain Raylib-cs program drawing the same
/// meshes and texts (see bench/README.md). Blocks of frames alternate between the two in one window,
/// so drift of a shared machine hits both alike. Prints frame times per quality level and the bytes
/// our frames allocate in steady state.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int frames = IntArg(args, "--frames", 200);
        int rounds = IntArg(args, "--rounds", 8);
        int? only = args.Contains("--quality") ? IntArg(args, "--quality", 2) : null;
        string scene = StringArg(args, "--scene", "Showcase");
        if (!DisplayProbe.IsDisplayAvailable())
        {
            Console.Error.WriteLine("No display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        string assets = FindAssets();
        using var engine = new Engine(new EngineOptions
        {
            AssetsRoot = assets,
            ComponentAssemblies = new[] { typeof(Engine).Assembly, typeof(BayRush.Game.Race.GameController).Assembly },
        });
        using var host = new DesktopHost(engine, window: new DesktopWindowOptions { Hidden = true, VSync = false, TargetFps = 0 });
        engine.Scenes.LoadSceneNow(scene);
        // A level applies the stored quality before its first frame; run that frame first so the level
        // set below is the one measured, and keep the first-run step-down out of it.
        host.Step();
        engine.Graphics.StepDown.Stop();
        Console.WriteLine($"{scene}: {frames} frames a block, {rounds} blocks each, 1280x720 hidden window, uncapped");
        Console.WriteLine("quality | ours median | plain median | ratio | ours mean | plain mean | draw calls | allocated per frame");
        bool ok = true;
        for (int q = 0; q <= 2; q++)
        {
            if (only is { } o && o != q)
                continue;
            engine.Graphics.SetQualityLevel(q);
            ok &= Measure(host, q, frames, rounds, Path.Combine(assets, "fonts", "DejaVuSans.ttf"));
        }
        return ok ? 0 : 1;
    }

    private static bool Measure(DesktopHost host, int quality, int frames, int rounds, string font)
    {
        // Warm up: first uploads, shadow map, JIT tiers, text layouts.
        for (int i = 0; i < 300; i++)
            host.Step();
        using var plain = new PlainShowcase(host.Engine, host.Renderer, font);
        for (int i = 0; i < 300; i++)
            plain.Frame();

        var ours = new double[frames * rounds];
        var theirs = new double[frames * rounds];
        long allocated = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                host.Step();
                ours[(r * frames) + i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                plain.Frame();
                theirs[(r * frames) + i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        }
        double om = Median(ours), pm = Median(theirs);
        double perFrame = allocated / (double)(frames * rounds);
        Console.WriteLine($"{quality,7} | {om,8:0.000} ms | {pm,9:0.000} ms | {om / pm,5:0.000} | {ours.Average(),6:0.000} ms | {theirs.Average(),7:0.000} ms | {host.Engine.Graphics.DrawCalls,10} | {perFrame:0.##} B");
        return perFrame == 0;
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "build.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException("Run it from inside the repository: the assets folder was not found.");
    }
}
