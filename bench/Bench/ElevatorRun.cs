namespace BayRush.Bench;

/// <summary>
/// Runs the elevator demo with both units on trips and splits the allocations: steps where a motion
/// component was attached or removed (a trip or a door motion began or ended), and all other steps,
/// which must allocate nothing. Exit code 1 when a steady step allocated.
/// </summary>
internal static class ElevatorRun
{
    public const string Flag = "--elevator";

    private const int WarmUpSteps = 3000;
    private const int MeasuredSteps = 20000;

    public static int Run(TextWriter output)
    {
        using var scene = new ElevatorBenchScene();
        for (int i = 0; i < WarmUpSteps; i++)
        {
            scene.Drive();
            scene.Host.Step();
        }
        int tripsBefore = scene.Trips;
        long steadyBytes = 0, motionBytes = 0;
        int steadySteps = 0, motionSteps = 0, allocatingSteady = 0;
        for (int i = 0; i < MeasuredSteps; i++)
        {
            int motions = scene.MotionComponents();
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool asked = scene.Drive();
            scene.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (asked || scene.MotionComponents() != motions)
            {
                motionSteps++;
                motionBytes += bytes;
            }
            else
            {
                steadySteps++;
                steadyBytes += bytes;
                if (bytes > 0)
                    allocatingSteady++;
            }
        }
        int trips = scene.Trips - tripsBefore;
        output.WriteLine($"elevator demo, two units: {trips} trips over {MeasuredSteps} fixed steps");
        output.WriteLine($"  steady steps: {steadySteps}, {steadyBytes} B allocated ({allocatingSteady} steps allocated)");
        output.WriteLine($"  steps attaching or removing motion components: {motionSteps}, {motionBytes} B ({(trips > 0 ? motionBytes / trips : 0)} B per trip)");
        return steadyBytes == 0 && trips > 0 ? 0 : 1;
    }
}
