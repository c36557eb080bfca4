using BayRush.Game.Race;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;

namespace BayRush.Bench;

/// <summary>
/// A shipped level played twice in one engine with the same winning recording, the way a player who
/// restarts plays it: the first play pays for what only a first run needs (clips read, voices, the
/// physics library's pools), so the second shows what every later race costs.
/// </summary>
internal sealed class ReplayedRace : IDisposable
{
    private readonly InputRecording recording;

    /// <summary>Plays <paramref name="level"/> once with the recording, in <paramref name="engine"/> (by default one on a fresh in-memory store).</summary>
    public ReplayedRace(string level, string recordingFile, Engine? engine = null)
    {
        Level = level;
        recording = InputRecording.Load(Path.Combine(StandingRace.Assets, "recordings", recordingFile));
        Engine = engine ?? StandingRace.CreateEngine();
        Host = new HeadlessHost(Engine, 60);
        Race = Play();
        Host.RunUntil(() => Race.raceCompleted, maxSeconds: 200);
    }

    public string Level { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public RaceController Race { get; private set; }

    /// <summary>Loads the level afresh and plays the recording from the load on; returns the new race.</summary>
    public RaceController Play()
    {
        double start = Engine.Time.UnscaledTimeSinceStart;
        // As the result panel's restart does: the finished race left the game frozen.
        Engine.Time.TimeScale = 1f;
        Engine.Scenes.LoadSceneNow(Level);
        Engine.InputSource = new RecordingPlayer(Shifted(recording, start), Engine.Input);
        Race = Engine.FindObjectOfType<RaceController>()!;
        return Race;
    }

    /// <summary>The recording's timed segments moved later by <paramref name="seconds"/>.</summary>
    private static InputRecording Shifted(InputRecording source, double seconds)
    {
        var copy = new InputRecording();
        foreach (var s in source.Segments)
        {
            var moved = new InputSegment { From = s.From + seconds, To = s.To + seconds, At = s.At + seconds, Click = s.Click, Look = s.Look };
            foreach (var (axis, value) in s.Axes)
                moved.Axes[axis] = value;
            moved.Keys.AddRange(s.Keys);
            moved.Hold.AddRange(s.Hold);
            copy.Segments.Add(moved);
        }
        return copy;
    }

    public void Dispose() => Host.Dispose();
}
