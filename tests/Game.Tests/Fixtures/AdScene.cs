/*
 * Puts a GameController and the component under test, T, on one object in an otherwise empty
 * scene, with ad identifiers, fill and latency chosen by the test. The constructor prepares the
 * store and settings first, then the engine and its host, and lets the finished object enter the
 * engine last. After that nothing moves until the test steps the host through Seconds, Press or
 * CloseAd. Results are read back from the collected log lines, the active scene name and the
 * overlay.
 */
using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Platform.Ads;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>
/// A scene built in code around one interstitial controller and a <see cref="GameController"/>, at 50
/// frames a second, with the stand-in answering as the test says.
/// </summary>
internal sealed class AdScene<T> : IDisposable where T : Component, new()
{
    private readonly MemoryLogSink sink = new();

    public AdScene(string sceneName, bool adMobFill, double adMobLatency, bool fbFill, double fbLatency, string placement = "fb-placement", Action<SceneObject>? furnish = null)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(StoredKeys.AdMobID, "app-id");
        store.SetString(StoredKeys.AdMobInterstitial1, "unit-1");
        store.SetString(StoredKeys.FbIDInterstitial1, placement);
        var settings = new GameSettings();
        settings.AdStandIn.AdMob.Fill = adMobFill;
        settings.AdStandIn.AdMob.LatencySeconds = adMobLatency;
        settings.AdStandIn.AudienceNetwork.Fill = fbFill;
        settings.AdStandIn.AudienceNetwork.LatencySeconds = fbLatency;
        // Long enough in virtual time that an ad normally stays up until the test calls CloseAd.
        settings.AdStandIn.AutoCloseSeconds = 1000;
        Engine = TestEngines.Create(assets: Scene.AssetsRoot, prefs: store, log: new Log(LogLevel.Information, sink), settings: settings,
                                    frameDelta: 0.02f, components: TestEngines.Game);
        Host = new HeadlessHost(Engine, framesPerSecond: 50);
        Engine.Scenes.CreateEmptyScene(sceneName);
        var session = new SceneObject("Session");
        Game = session.AddComponent<GameController>();
        // Runs between the two components, so whatever it adds to the object is already there when
        // T is added.
        furnish?.Invoke(session);
        Controller = session.AddComponent<T>();
        Engine.AddRootObject(session);
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public GameController Game { get; }
    public T Controller { get; }
    public AdStandIn Ads => Engine.AdStandIn;

    public List<string> Lines => sink.Entries.Select(e => e.Text).ToList();

    public int Count(string text) => Lines.Count(l => l == text);

    public string SceneName => Engine.Scenes.ActiveSceneName;

    public InterstitialOverlay? Overlay => Engine.FindObjectOfType<InterstitialOverlay>();

    public void Seconds(double seconds)
    {
        // A positive time shorter than a frame still costs one whole step, and zero runs none. The
        // tiny allowance stops clock rounding from adding a frame: 0.1 s is meant to be five steps
        // of 0.02.
        double end = Host.SecondsRun + seconds - 1e-9;
        while (Host.SecondsRun < end)
            Host.Step();
    }

    /// <summary>Runs one frame in which <paramref name="press"/> happens, as a button press would.</summary>
    public void Press(Action press)
    {
        Engine.MainThread.Post(press);
        Host.Step();
    }

    /// <summary>Closes the ad on screen and lets its closed event arrive.</summary>
    public void CloseAd()
    {
        // An overlay must be up, or this throws on the null.
        Overlay!.Close();
        Host.RunFrames(2);
    }

    public void Dispose() => Engine.Dispose();
}
