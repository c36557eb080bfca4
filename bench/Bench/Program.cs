/*
 * Chooses what to run from the first argument: a known flag starts that probe alone and its result
 * becomes the exit code, and anything else goes on to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace BayRush.Bench;

public static class Program
{
    private const string InProcess = "--inProcess";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == AllocationGuard.Flag)
            return AllocationGuard.Run(Console.Out);
        if (args.Length > 0 && args[0] == ElevatorRun.Flag)
            return ElevatorRun.Run(Console.Out);
        if (args.Length > 0 && args[0] == LevelRun.Flag)
            return LevelRun.Run(Console.Out);
        // Needs the level name as a second argument; the flag alone falls through to the switcher.
        if (args.Length > 1 && args[0] == IdleProbe.Flag)
            return IdleProbe.Run(args[1]);
        if (args.Length > 0 && args[0] == ComponentFrameProbe.Flag)
            return ComponentFrameProbe.Run(Console.Out, args);
        if (args.Length > 0 && args[0] == BootTiming.Flag)
            return BootTiming.Run(Console.Out);
        if (args.Length > 0 && args[0] == RemoteDocumentRun.Flag)
            return RemoteDocumentRun.Run(Console.Out);
        // Always in process: the separate-process toolchain looks for a project file named after the
        // assembly (BayRush.Bench), and this project is named after its folder.
        if (!args.Contains(InProcess, StringComparer.OrdinalIgnoreCase))
            args = [.. args, InProcess];
        // The remaining arguments reach the switcher unchanged, so its own filters work here. The
        // exit code is then 0 whatever the benchmarks measured.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
