using System.Globalization;
using System.Numerics;
using BayRush.Game.Race;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Storage;
using BayRush.Tools.NewPlayerDrive;

// Drives a race level the way a first-time player with keys would: a late start, full throttle with a
// little lifting before bends, steering taps of 0.3 to 0.6 held for a reaction time of 0.3 s, aimed at a
// point ahead on the route, so the line weaves and corrects instead of being perfect. The taps are
// written as a hand-style segment recording that plays back the same run through the normal input path.
//
//   dotnet run --project tools/NewPlayerDrive -c Release -- Level01 [--write]
//
// Without --write it prints the run; with it, it replaces assets/recordings/levelNN-win.json.

const double Reaction = 0.3;
const double Go = 8.0;

string root = FindRoot();
bool write = args.Contains("--write");
string[] levels = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
foreach (var route in Route.All.Where(r => levels.Length == 0 || levels.Contains(r.Level)))
{
    var recording = Drive(route, Path.Combine(root, "assets"), out string summary);
    Console.WriteLine(summary);
    string text = Format(recording);
    if (write)
    {
        string file = Path.Combine(root, "assets", "recordings", route.Level.ToLowerInvariant() + "-win.json");
        File.WriteAllText(file, text);
        Console.WriteLine($"  wrote {file}");
    }
    else
        Console.Write(text);
}

static InputRecording Drive(Route route, string assets, out string summary)
{
    var recording = new InputRecording();
    var engine = new Engine(new EngineOptions
    {
        Prefs = new MemoryPreferenceStore(),
        AssetsRoot = assets,
        RethrowComponentExceptions = true,
        NominalFrameDelta = 1f / 60f,
        ComponentAssemblies = [typeof(Engine).Assembly, typeof(BayRush.Game.Vehicles.CarController).Assembly],
    });
    using var host = new HeadlessHost(engine, 60, recording);
    engine.Scenes.LoadSceneNow(route.Level);
    var race = engine.FindObjectOfType<RaceController>()!;
    var car = engine.FindObjectOfType<BayRush.Game.Vehicles.CarController>()!;
    double limit = race.timeLimit;
    double next = Go + Reaction;       // reacting to "GO!" takes a moment too
    int target = 1;
    while (!race.raceCompleted && host.SecondsRun < Go + limit + 1)
    {
        // Decide a frame or two early: a segment only acts from its start time, so adding it ahead of
        // time plays back exactly as it was driven.
        if (host.SecondsRun + 0.04 >= next)
        {
            var p = car.Transform.Position;
            var at = new Vector2(p.X, p.Z);
            while (target < route.Points.Length - 1 && Passed(route, target, at))
                target++;
            float lookAhead = MathF.Max(8f, car.speed / 2.237f * 1.1f);
            var aim = AimPoint(route, target, at, lookAhead);
            float yaw = car.Transform.EulerAngles.Y;
            float want = MathF.Atan2(aim.X - at.X, aim.Y - at.Y) * 180f / MathF.PI;
            float error = Wrap(want - yaw);
            float steer = MathF.Abs(error) < 3f ? 0f
                : MathF.Sign(error) * MathF.Round(Math.Clamp(0.3f + 0.025f * (MathF.Abs(error) - 3f), 0.3f, 0.6f), 1);
            // Off the throttle into a bend that comes up too fast (a dab of brake if much too fast), back on
            // once through it.
            bool nearBend = Vector2.Distance(at, route.Point(target)) < 35f;
            float over = nearBend ? car.speed - (float)route.Points[target].LiftAboveMph : -1f;
            float throttle = over > 8f ? -0.5f : over > 0f ? 0f : 1f;
            Add(recording, next, next + Reaction, steer, throttle);
            next = Math.Round(next + Reaction, 4);
        }
        host.Step();
    }
    var end = car.Transform.Position;
    var coins = engine.FindObjectOfType<EarningsController>()!.coinsCreditsEarned / 100;
    summary = $"{route.Level}: won={race.raceWon} left={race.timeLimit:0.00} s raceTime={race.raceTime:0.00} s coins={coins} end=({end.X:0.0}, {end.Z:0.0})";
    return recording;
}

// A point counts as passed once the car is beyond the line through it square to the route.
static bool Passed(Route route, int i, Vector2 at)
{
    var a = route.Point(i - 1);
    var b = route.Point(i);
    return Vector2.Dot(at - b, b - a) > 0;
}

static Vector2 AimPoint(Route route, int target, Vector2 at, float distance)
{
    // From the car's foot on the current leg, walk the route ahead by the look-ahead distance.
    var a = route.Point(target - 1);
    var b = route.Point(target);
    var leg = b - a;
    float t = Math.Clamp(Vector2.Dot(at - a, leg) / leg.LengthSquared(), 0f, 1f);
    var from = a + leg * t;
    for (int i = target; i < route.Points.Length; i++)
    {
        var to = route.Point(i);
        float len = Vector2.Distance(from, to);
        if (len >= distance)
            return from + (to - from) * (distance / len);
        distance -= len;
        from = to;
    }
    return from;
}

static float Wrap(float degrees)
{
    degrees %= 360f;
    return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
}

static void Add(InputRecording recording, double from, double to, float steer, float throttle)
{
    var s = new InputSegment { From = from, To = to };
    s.Axes["Vertical"] = throttle;
    s.Axes["Horizontal"] = steer;
    recording.Segments.Add(s);
}

// Runs of equal input become one segment each, throttle and steering apart, the way one writes them by hand.
static string Format(InputRecording recording)
{
    var lines = new List<string>();
    Merge(recording.Segments, "Vertical", lines, last: true);
    Merge(recording.Segments, "Horizontal", lines, last: false);
    return "{ \"segments\": [\n" + string.Join(",\n", lines) + " ] }\n";
}

static void Merge(List<InputSegment> segments, string axis, List<string> lines, bool last)
{
    int i = 0;
    while (i < segments.Count)
    {
        float v = segments[i].Axes[axis];
        int j = i;
        while (j + 1 < segments.Count && segments[j + 1].Axes[axis] == v)
            j++;
        // The throttle of the last run is held on a while, past the end of the race.
        double to = last && j == segments.Count - 1 ? Math.Ceiling(segments[j].To!.Value + 5) : segments[j].To!.Value;
        if (v != 0f)
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"  {{ \"from\": {segments[i].From:0.0##}, \"to\": {to:0.0##}, \"axes\": {{ \"{axis}\": {v:0.0##} }} }}"));
        i = j + 1;
    }
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "BayRush.sln")))
            return dir.FullName;
    throw new InvalidOperationException("run this from inside the repository");
}
