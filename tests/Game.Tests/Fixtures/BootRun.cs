using BayRush.Game.Boot;
using BayRush.Platform.Ads;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>
/// The real assets' "Boot" scene on a headless engine at 50 frames a second, with settings, a store
/// and a log of the test's choosing; links the game opens are collected instead of launched.
/// </summary>
internal sealed class BootRun : IDisposable
{
    private readonly MemoryLogSink sink = new();

    public BootRun(GameSettings settings, IPreferenceStore? store = null, string scene = "Boot")
    {
        Store = store ?? new MemoryPreferenceStore();
        Engine = TestEngines.Create(assets: Scene.AssetsRoot, prefs: Store, log: new Log(LogLevel.Information, sink), settings: settings,
                                    frameDelta: 0.02f, urlLauncher: Opened.Add, components: TestEngines.Game);
        Host = new HeadlessHost(Engine, framesPerSecond: 50);
        Engine.Scenes.LoadSceneNow(scene);
        Boot = Engine.FindObjectOfType<GameInitialize>()!;
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public IPreferenceStore Store { get; }
    public GameInitialize Boot { get; }
    public List<string> Opened { get; } = new();
    public AdStandIn Ads => Engine.AdStandIn;

    public List<string> Lines => sink.Entries.Select(e => e.Text).ToList();

    public string SceneName => Engine.Scenes.ActiveSceneName;

    /// <summary>Seconds of the virtual clock the run took to reach the main menu, or fails after <paramref name="limit"/>.</summary>
    public double RunToMenu(double limit = 40)
    {
        while (SceneName != "MainMenu")
        {
            Assert.True(Host.SecondsRun < limit, $"no main menu after {limit} s; log:\n{string.Join("\n", Lines)}");
            Host.Step();
        }
        return Host.SecondsRun;
    }

    /// <summary>A player who presses close once the promotion is fully up.</summary>
    public void CloseThePromotion()
    {
        Until(() => Boot.IdentifiersSettled);
        Field<Platform.Ui.Button>("closeAdButton").Click();
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs until <paramref name="done"/> holds, at most <paramref name="limit"/> seconds of virtual time.</summary>
    public void Until(Func<bool> done, double limit = 40)
    {
        while (!done())
        {
            Assert.True(Host.SecondsRun < limit, $"condition not met after {limit} s; log:\n{string.Join("\n", Lines)}");
            Host.Step();
        }
    }

    /// <summary>Each text appears in the log after the one before it.</summary>
    public void AssertInOrder(params string[] expected)
    {
        var lines = Lines;
        int at = 0;
        foreach (var text in expected)
        {
            int found = lines.FindIndex(at, l => l == text);
            Assert.True(found >= 0, $"'{text}' missing (in order) from the log:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
    }

    public int Count(string text) => Lines.Count(l => l == text);

    public T Field<T>(string name) => (T)typeof(GameInitialize).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.GetValue(Boot)!;

    public void Dispose() => Engine.Dispose();

    /// <summary>Settings for a boot against <paramref name="url"/> whose ads answer as given.</summary>
    public static GameSettings Settings(string url, bool adMobFill = false, double adMobLatency = 0, bool fbFill = true, double fbLatency = 0.1)
    {
        var s = new GameSettings { RemoteConfigUrl = url };
        s.AdStandIn.AdMob.Fill = adMobFill;
        s.AdStandIn.AdMob.LatencySeconds = adMobLatency;
        s.AdStandIn.AudienceNetwork.Fill = fbFill;
        s.AdStandIn.AudienceNetwork.LatencySeconds = fbLatency;
        return s;
    }
}
