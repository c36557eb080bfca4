using System.Diagnostics;
using System.Numerics;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Physics;

namespace BayRush.Bench;

/// <summary>
/// How the cost grows with the scene (<c>--scale</c>): Level01 with 3, 10, 30 and 100 traffic cars on its
/// three loops, then a flat ground with 0, 100 and 1,000 resting boxes. Each kind first runs for two
/// seconds of real time to settle the JIT, then each case runs a warm-up pass and 60 simulated seconds at
/// 60 fps, and prints the factor over real time and the cost of a simulated second; the largest traffic case ends with where its frames and physics steps went. Prints figures only.
/// </summary>
internal static class ScaleRun
{
    public const string Flag = "--scale";

    private const double WarmUpSeconds = 5;
    private const double MeasuredSeconds = 60;
    private const double WarmUpWallSeconds = 2;

    public static int Run(TextWriter output, string[] args)
    {
        if (args.Length > 1 && args[1] == "--physics-scene")
            return PhysicsSceneBreakdown(output);
        int[] traffic = [3, 10, 30, 100];
        int[] boxes = [0, 100, 1000];
        if (args.Length > 1 && args[1] == "--traffic")
        {
            boxes = [];
            // One count only, with its breakdown: --scale --traffic 3
            if (args.Length > 2 && int.TryParse(args[2], out int only))
                traffic = [only];
        }
        if (args.Length > 1 && args[1] == "--boxes")
            traffic = [];
        // A throwaway run of each kind first, so the first measured case does not pay for the JIT.
        if (traffic.Length > 0)
        {
            using var warm = TrafficScene.Create(traffic[0]);
            WarmUp(warm.Host, warm.WindTheClockBack);
        }
        if (boxes.Length > 0)
        {
            using var warm = BoxScene.Create(boxes[^1]);
            WarmUp(warm, null);
        }
        foreach (int cars in traffic)
        {
            bool last = cars == traffic[^1];
            using var run = TrafficScene.Create(cars);
            double wall = Measure(run.Host, run.WindTheClockBack, last, out var breakdown);
            output.WriteLine(Line($"traffic {cars}", wall));
            if (last)
                output.Write(breakdown);
        }
        foreach (int count in boxes)
        {
            using var host = BoxScene.Create(count);
            double wall = Measure(host, null, false, out _);
            output.WriteLine(Line($"boxes {count}", wall) + $" ({BoxScene.Awake(host)} awake)");
        }
        return 0;
    }

    /// <summary>The physics benchmark's scene stepped directly: where one of its steps goes.</summary>
    private static int PhysicsSceneBreakdown(TextWriter output)
    {
        using var host = PhysicsBenchScene.CreateEngine(warmUpSteps: 2000);
        var world = host.Engine.Physics;
        var physics = new long[(int)PhysicsStage.Count];
        var jitter = new double[12];
        world.StageTimes = physics;
        world.JitterTimes = jitter;
        const int steps = 5000;
        for (int i = 0; i < steps; i++)
            world.Step(PhysicsBenchScene.Step);
        world.StageTimes = null;
        world.JitterTimes = null;
        output.Write(Breakdown(steps, steps, new double[(int)FrameStage.Count], physics, jitter));
        return 0;
    }

    private static string Line(string name, double wall) =>
        $"{name}: {MeasuredSeconds / wall:F0}× real time, {wall * 1000 / MeasuredSeconds:F2} ms per simulated second";

    /// <summary>Warm-up pass, then the measured 60 s; returns the wall seconds of the measured part.</summary>
    private static double Measure(HeadlessHost host, Action? every10s, bool breakdown, out string report)
    {
        RunFor(host, WarmUpSeconds, every10s);
        var engine = host.Engine;
        var stages = new double[(int)FrameStage.Count];
        var physics = new long[(int)PhysicsStage.Count];
        var jitter = new double[12];
        if (breakdown)
        {
            engine.StageTiming = true;
            engine.Physics.StageTimes = physics;
            engine.Physics.JitterTimes = jitter;
        }
        long steps0 = engine.Time.FixedStepCount;
        var world = engine.Physics;
        (long rays0, long queries0, long fallbacks0) = (world.WheelRays, world.BatchQueries, world.BatchFallbacks);
        long far0 = world.FarCarSteps;
        long frames = 0;
        var clock = Stopwatch.StartNew();
        double end = engine.Time.UnscaledTimeSinceStart + MeasuredSeconds - 1e-9;
        double wind = engine.Time.UnscaledTimeSinceStart + 10;
        while (engine.Time.UnscaledTimeSinceStart < end)
        {
            host.Step();
            frames++;
            if (breakdown)
            {
                for (int i = 0; i < stages.Length; i++)
                    stages[i] += engine.StageTimes[i];
            }
            if (every10s != null && engine.Time.UnscaledTimeSinceStart >= wind)
            {
                every10s();
                wind += 10;
            }
        }
        clock.Stop();
        engine.Physics.StageTimes = null;
        engine.Physics.JitterTimes = null;
        report = breakdown ? Breakdown(frames, engine.Time.FixedStepCount - steps0, stages, physics, jitter) : "";
        if (breakdown)
        {
            report += $"  rays in batches: {world.WheelRays - rays0} wheel rays; tree questions (wheels and sensors) {world.BatchQueries - queries0}, rays the ordinary way {world.BatchFallbacks - fallbacks0}\n";
            long steps = Math.Max(1, engine.Time.FixedStepCount - steps0);
            report += $"  far cars on the cheap model: {(double)(world.FarCarSteps - far0) / steps:F1} a step on average\n";
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Runs the scene for at least <see cref="WarmUpWallSeconds"/> of real time. A fixed stretch of simulated
    /// time is not enough: a small scene gets through it in a tenth of a second, before the runtime has
    /// swapped its first quick code for the optimised one (it waits until no new methods have appeared
    /// for a while), and the measured minute then ran half on the quick code.
    /// </summary>
    private static void WarmUp(HeadlessHost host, Action? every10s)
    {
        var clock = Stopwatch.StartNew();
        do
            RunFor(host, 10, every10s);
        while (clock.Elapsed.TotalSeconds < WarmUpWallSeconds);
    }

    private static void RunFor(HeadlessHost host, double seconds, Action? every10s)
    {
        double left = seconds;
        while (left > 0)
        {
            double chunk = Math.Min(left, 10);
            host.RunSeconds(chunk);
            every10s?.Invoke();
            left -= chunk;
        }
    }

    private static string Breakdown(long frames, long steps, double[] stages, long[] physics, double[] jitter)
    {
        var text = new System.Text.StringBuilder();
        text.Append($"  frame stages (µs a frame, {frames} frames):");
        for (int i = 0; i < stages.Length; i++)
            if (stages[i] * 1e6 / frames >= 0.5)
                text.Append($" {(FrameStage)i} {stages[i] * 1e6 / frames:F1};");
        text.AppendLine();
        text.Append($"  physics step (µs a step, {steps} steps):");
        for (int i = 0; i < physics.Length; i++)
            text.Append($" {(PhysicsStage)i} {physics[i] * 1e6 / Stopwatch.Frequency / steps:F1};");
        text.AppendLine();
        // Jitter's own buckets are in milliseconds, one call each per step.
        text.Append("  inside Jitter's step (µs a step):");
        for (int i = 0; i < (int)Jitter2.World.Timings.Last && i < jitter.Length; i++)
            if (jitter[i] * 1e3 / steps >= 0.05)
                text.Append($" {(Jitter2.World.Timings)i} {jitter[i] * 1e3 / steps:F1};");
        text.AppendLine();
        return text.ToString();
    }

    /// <summary>Level01 standing at its start with the traffic released, and extra traffic cars spread over its three loops.</summary>
    internal sealed class TrafficScene : IDisposable
    {
        private readonly StandingRace race;

        private TrafficScene(StandingRace race) => this.race = race;

        public HeadlessHost Host => race.Host;
        public Engine Engine => race.Engine;

        public void WindTheClockBack() => race.WindTheClockBack();

        public void Dispose() => race.Dispose();

        public static TrafficScene Create(int cars)
        {
            var race = new StandingRace("Level01", settleSeconds: 9);
            var engine = race.Engine;
            var template = engine.Scenes.LoadPrefab("prefabs/traffic/TrafficCar.json");
            string[] loops = ["Loop1", "Loop2", "Loop3"];
            int extra = Math.Max(0, cars - CountCars(engine));
            for (int l = 0; l < loops.Length; l++)
            {
                var loop = engine.FindByName(loops[l])!.Transform;
                var original = engine.FindByName($"Car{l + 1}")!.GetComponent<CarEngine>()!;
                int here = extra / loops.Length + (l < extra % loops.Length ? 1 : 0);
                int n = loop.ChildCount;
                for (int k = 0; k < here; k++)
                {
                    // Evenly between the loop's first node (where the level's own car starts) and its end.
                    int node = (k + 1) * n / (here + 1);
                    Vector3 at = loop.GetChild(node).Position;
                    Vector3 next = loop.GetChild((node + 1) % n).Position;
                    Vector3 ahead = Vector3.Normalize(new Vector3(next.X - at.X, 0, next.Z - at.Z));
                    var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ahead.X, ahead.Z));
                    var copy = engine.Instantiate(template, new Vector3(at.X, original.Transform.Position.Y, at.Z), rotation);
                    copy.Name = $"Extra{l + 1}_{k}";
                    var car = copy.GetComponent<CarEngine>()!;
                    car.path = loop;
                    car.maxSpeed = original.maxSpeed;
                    car.maxSteerAngle = original.maxSteerAngle;
                    car.currectNode = (node + 1) % n;
                }
            }
            race.Host.RunFrames(1);
            CarEngine.ReleaseAll(engine);
            if (CountCars(engine) != cars)
                throw new InvalidOperationException($"built {CountCars(engine)} traffic cars, not {cars}");
            return new TrafficScene(race);
        }

        private static int CountCars(Engine engine) => engine.FindObjectsOfType<CarEngine>().Count;
    }

    /// <summary>A flat ground with resting boxes in a grid, allowed to fall asleep.</summary>
    internal static class BoxScene
    {
        public static HeadlessHost Create(int count)
        {
            var engine = new Engine(new EngineOptions { Log = new Log(LogLevel.Warning) });
            engine.Scenes.CreateEmptyScene();
            var host = new HeadlessHost(engine, 60);
            var ground = SceneObject.Create(engine, "Ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (int i = 0; i < count; i++)
            {
                var box = SceneObject.Create(engine, "Crate", new Vector3(-60 + i % side * 3f, 0.5f, -60 + i / side * 3f));
                box.AddComponent<BoxCollider>().Size = Vector3.One;
                box.AddComponent<Rigidbody>().Mass = 20f;
            }
            host.RunFrames(1);
            return host;
        }

        public static int Awake(HeadlessHost host)
        {
            int awake = 0;
            foreach (var rb in host.Engine.FindObjectsOfType<Rigidbody>())
                if (!rb.IsSleeping)
                    awake++;
            return awake;
        }
    }
}
