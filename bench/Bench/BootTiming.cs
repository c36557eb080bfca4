using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BayRush.Game.Race;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Storage;

namespace BayRush.Bench;

/// <summary>
/// Boots to the main menu headless with the network down and both ad networks failing at once, and
/// reports the wall time it took. The headless clock skips the waits the boot prescribes (the second
/// before the AdMob request), so the wall time is what the boot costs beyond them. Prints figures only.
/// </summary>
internal static class BootTiming
{
    public const string Flag = "--boot";

    public static int Run(TextWriter output)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        output.WriteLine("document address             | virtual s | wall ms (first) | wall ms (best of 5)");
        foreach (var (label, url) in new[] { ("reserved .invalid host", new GameSettings().RemoteConfigUrl), ("refused 127.0.0.1 port", ClosedPort()) })
        {
            double first = Boot(assets, url, out double virtualSeconds);
            double best = double.MaxValue;
            for (int i = 0; i < 5; i++)
                best = Math.Min(best, Boot(assets, url, out _));
            output.WriteLine($"{label,-28} | {virtualSeconds,9:0.00} | {first * 1000,15:0.0} | {best * 1000,19:0.0}");
        }
        return 0;
    }

    private static double Boot(string assets, string url, out double virtualSeconds)
    {
        var settings = new GameSettings { RemoteConfigUrl = url };
        settings.AdStandIn.AdMob.Fill = false;
        settings.AdStandIn.AdMob.LatencySeconds = 0;
        settings.AdStandIn.AudienceNetwork.Fill = false;
        settings.AdStandIn.AudienceNetwork.LatencySeconds = 0;
        var clock = Stopwatch.StartNew();
        var engine = new Engine(new EngineOptions
        {
            AssetsRoot = assets,
            Prefs = new MemoryPreferenceStore(),
            Log = new Log(LogLevel.Warning),
            Settings = settings,
            ComponentAssemblies = [typeof(RaceController).Assembly],
        });
        using var host = new HeadlessHost(engine, 60);
        engine.Scenes.LoadSceneNow("Boot");
        while (engine.Scenes.ActiveSceneName != "MainMenu" && host.SecondsRun < 30)
            host.Step();
        // One frame of the menu, so its set-up is paid for too.
        host.Step();
        double wall = clock.Elapsed.TotalSeconds;
        virtualSeconds = host.SecondsRun;
        return wall;
    }

    private static string ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/config.json";
    }
}
