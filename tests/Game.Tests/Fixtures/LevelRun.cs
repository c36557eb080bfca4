using BayRush.Game.Race;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>
/// A scene run the way the app runs one: a headless host at the app's default 60 frames a second on a
/// fresh in-memory store, with the shipped assets, and an optional recording feeding the player's input.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public static readonly string AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets");

    public LevelRun(string? scene, InputRecording? recording)
    {
        Prefs = new MemoryPreferenceStore();
        Engine = TestEngines.Create(assets: AssetsRoot, prefs: Prefs, components: TestEngines.Game);
        Host = new HeadlessHost(Engine, framesPerSecond: 60, input: recording);
        if (scene != null)
            Engine.Scenes.LoadSceneNow(scene);
    }

    public IPreferenceStore Prefs { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public RaceController Race => Engine.FindObjectOfType<RaceController>()!;

    public void Dispose() => Host.Dispose();
}
