using BayRush.Game.Race;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Storage;

namespace BayRush.Bench;

/// <summary>
/// A shipped level run headless at 60 fps on a fresh in-memory store, as the benchmarks use it. With no
/// recording the player's car stands at the start; <see cref="WindTheClockBack"/> keeps such a race
/// from ever ending.
/// </summary>
internal sealed class StandingRace : IDisposable
{
    public static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly float limit, raced;

    public StandingRace(string level, InputRecording? recording = null, double settleSeconds = 10)
    {
        Engine = CreateEngine();
        Host = new HeadlessHost(Engine, 60, recording);
        Engine.Scenes.LoadSceneNow(level);
        Race = Engine.FindObjectOfType<RaceController>()!;
        // The countdown, then a moment for the traffic and the pools to settle.
        Host.RunSeconds(settleSeconds);
        limit = Race.timeLimit;
        raced = Race.raceTime;
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public RaceController Race { get; }

    /// <summary>An engine on the shipped assets with the game's components and a quiet log.</summary>
    public static Engine CreateEngine() => new(new EngineOptions
    {
        AssetsRoot = Assets,
        Prefs = new MemoryPreferenceStore(),
        Log = new Log(LogLevel.Warning),
        ComponentAssemblies = [typeof(Engine).Assembly, typeof(RaceController).Assembly],
    });

    /// <summary>
    /// Puts the race clock back where it stood after settling, so the race neither ends nor runs past
    /// the clock texts made for its limit (which would allocate). Call at least every twenty seconds.
    /// </summary>
    public void WindTheClockBack()
    {
        Race.timeLimit = limit;
        Race.raceTime = raced;
    }

    public void Dispose() => Host.Dispose();
}
