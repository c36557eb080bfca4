using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>
/// One engine on the real assets, stepped at 50 frames a second so every frame runs exactly one
/// physics step; input comes from code, or from a recording played through the host.
/// </summary>
internal sealed class Scene : IDisposable
{
    public static readonly string AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets");

    public Scene(string? sceneName = null, Action<IPreferenceStore>? prefs = null, InputRecording? recording = null, IPreferenceStore? store = null)
    {
        store ??= new MemoryPreferenceStore();
        prefs?.Invoke(store);
        Engine = TestEngines.Create(assets: AssetsRoot, prefs: store, frameDelta: 0.02f, components: TestEngines.Game);
        Input = new ScriptedInput();
        Engine.InputSource = Input;
        Host = new HeadlessHost(Engine, framesPerSecond: 50, input: recording);
        if (sceneName == null)
            Engine.Scenes.CreateEmptyScene();
        else
            Engine.Scenes.LoadSceneNow(sceneName);
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }

    /// <summary>Runs frames until <paramref name="count"/> more physics steps have run (one per frame).</summary>
    public void Steps(int count)
    {
        long target = Engine.Physics.StepCount + count;
        while (Engine.Physics.StepCount < target)
            Host.Step();
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / 0.02f));

    public void Dispose() => Engine.Dispose();
}
