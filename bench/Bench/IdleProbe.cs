using System.Diagnostics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Bench;

/// <summary>
/// Where a frame of a level goes with the player's car standing at the start: time and bytes per
/// stage, three passes of 1,200 frames after the countdown, then where a physics step goes
/// (<c>--idle LevelNN</c>). Prints figures only.
/// </summary>
internal static class IdleProbe
{
    public const string Flag = "--idle";
    private const int Frames = 1200;

    public static int Run(string level)
    {
        using var run = new StandingRace(level);
        var (engine, host) = (run.Engine, run.Host);
        // Three timed passes, then one more with the physics stages timed (their clock reads cost a little).
        for (int pass = 0; pass < 4; pass++)
        {
            run.WindTheClockBack();
            var st = new double[(int)FrameStage.Count];
            var sb = new long[(int)FrameStage.Count];
            var physics = pass == 3 ? new long[(int)PhysicsStage.Count] : null;
            engine.Physics.StageTimes = physics;
            long steps0 = engine.Time.FixedStepCount;
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < Frames; f++)
            {
                host.Step();
                for (int i = 0; i < st.Length; i++)
                {
                    st[i] += engine.StageTimes[i];
                    sb[i] += engine.StageAllocations[i];
                }
            }
            engine.Physics.StageTimes = null;
            if (physics != null)
            {
                long steps = engine.Time.FixedStepCount - steps0;
                Console.Write($"  physics (µs a step, {steps} steps):");
                for (int i = 0; i < physics.Length; i++)
                    Console.Write($" {(PhysicsStage)i} {physics[i] * 1e6 / Stopwatch.Frequency / steps:F2};");
                Console.WriteLine();
                break;
            }
            Console.Write($"{level}: {sw.Elapsed.TotalMilliseconds * 1000 / Frames:F1} µs a frame;");
            for (int i = 0; i < st.Length; i++)
                if (st[i] * 1e6 / Frames > 0.5 || sb[i] > 0)
                    Console.Write($" {(FrameStage)i} {st[i] * 1e6 / Frames:F1} µs {sb[i] / (double)Frames:F0} B;");
            Console.WriteLine();
        }
        return 0;
    }
}
