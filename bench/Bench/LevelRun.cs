using System.Diagnostics;
using BayRush.Platform.Input;

namespace BayRush.Bench;

/// <summary>
/// Plays every level's winning recording headless and reports how much faster than real time the race
/// runs and which frames allocate once it is running. Prints figures; it asserts nothing about speed.
/// </summary>
/// <remarks>
/// A first pass over every level pays for the JIT; then each level runs five more times and the fastest
/// pass is reported, since a run this short (a tenth of a second) is at the mercy of a shared machine.
/// </remarks>
internal static class LevelRun
{
    public const string Flag = "--levels";

    public static int Run(TextWriter output)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        for (int level = 1; level <= 8; level++)
            RunLevel(assets, level, out _);
        output.WriteLine("level   | race s | wall s | × real time | frames that allocated | bytes | seconds left");
        for (int level = 1; level <= 8; level++)
        {
            string best = "";
            double bestWall = double.MaxValue;
            for (int pass = 0; pass < 5; pass++)
            {
                var line = RunLevel(assets, level, out double wall);
                if (wall < bestWall)
                    (bestWall, best) = (wall, line);
            }
            output.WriteLine(best);
        }
        return 0;
    }

    private static string RunLevel(string assets, int level, out double wallSeconds)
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
        double raced = engine.Time.UnscaledTimeSinceStart - start;
        wallSeconds = clock.Elapsed.TotalSeconds;
        return ($"{name} | {raced,6:F1} | {clock.Elapsed.TotalSeconds,6:F3} | {raced / clock.Elapsed.TotalSeconds,11:F0} | {allocatingFrames,9} of {frames,5} | {bytes,5} | {race.timeLimit,5:F2}{(race.raceWon ? "" : " (not won!)")}");
    }
}
