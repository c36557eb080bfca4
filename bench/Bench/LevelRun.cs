using System.Diagnostics;
using BayRush.Platform.Input;

namespace BayRush.Bench;

/// <summary>
/// Plays every level's winning recording headless and reports how much faster than real time the race
/// runs: the first pass (the process's first play of that level, so Level01's carries the JIT) and the
/// steady state after the level has been replayed for at least two seconds of wall time, as the best and
/// the median of five passes. Also which frames allocate once the race is running. Prints figures only.
/// </summary>
internal static class LevelRun
{
    public const string Flag = "--levels";

    private const double WarmUpWallSeconds = 2;
    private const int Passes = 5;

    public static int Run(TextWriter output)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        output.WriteLine("level   | race s | first pass × | steady × best | steady × median | frames that allocated | bytes | seconds left");
        for (int level = 1; level <= 8; level++)
        {
            RunLevel(assets, level, out double firstWall, out double raced);
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < WarmUpWallSeconds)
                RunLevel(assets, level, out _, out _);
            var factors = new double[Passes];
            string last = "";
            for (int pass = 0; pass < Passes; pass++)
            {
                last = RunLevel(assets, level, out double wall, out double r);
                factors[pass] = r / wall;
            }
            Array.Sort(factors);
            output.WriteLine($"Level{level:00} | {raced,6:F1} | {raced / firstWall,12:F0} | {factors[^1],13:F0} | {factors[Passes / 2],15:F0} | {last}");
        }
        return 0;
    }

    private static string RunLevel(string assets, int level, out double wallSeconds, out double raced)
    {
        string name = $"Level{level:00}";
        var recording = InputRecording.Load(Path.Combine(assets, "recordings", $"level{level:00}-win.json"));
        // The countdown and the first second of driving pay for first-use growth.
        using var run = new StandingRace(name, recording, settleSeconds: 9.0);
        var (engine, host, race) = (run.Engine, run.Host, run.Race);
        double start = engine.Time.UnscaledTimeSinceStart;
        long frames = 0, allocatingFrames = 0, bytes = 0;
        var clock = Stopwatch.StartNew();
        while (!race.raceCompleted && engine.Time.UnscaledTimeSinceStart < 130)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (allocated > 0)
            {
                allocatingFrames++;
                bytes += allocated;
            }
        }
        clock.Stop();
        raced = engine.Time.UnscaledTimeSinceStart - start;
        wallSeconds = clock.Elapsed.TotalSeconds;
        return $"{allocatingFrames,9} of {frames,5} | {bytes,5} | {race.timeLimit,5:F2}{(race.raceWon ? "" : " (not won!)")}";
    }
}
