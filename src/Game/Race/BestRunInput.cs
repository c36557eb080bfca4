using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Game.Race;

/// <summary>
/// Input for watching a level's best run: the live source until the level has loaded, then the saved
/// recording from the level's first frame on the recording's own frame lengths, then the live source
/// again (the player takes over at the result panel).
/// </summary>
public sealed class BestRunInput : IInputSource
{
    private readonly RecordingPlayer player;
    private readonly EngineCore engine;
    private readonly Scene leaving;
    private readonly int frames;
    private long firstFrame = -1;
    private double startTime;

    /// <summary>
    /// Plays <paramref name="recording"/> from the first frame of the next scene <paramref name="engine"/>
    /// loads; until then, and after it, <paramref name="live"/> reads.
    /// </summary>
    public BestRunInput(EngineCore engine, InputRecording recording, IInputSource? live)
    {
        this.engine = engine;
        leaving = engine.Scenes.ActiveScene;
        player = new RecordingPlayer(recording, engine.Input);
        Live = live;
        frames = recording.Frames.Count;
    }

    /// <summary>The source that had the input before, and has it again once the run is over.</summary>
    public IInputSource? Live { get; }

    /// <summary>Whether the recording plays frame <paramref name="frameIndex"/>.</summary>
    public bool Plays(long frameIndex)
    {
        // Scenes switch at the end of a frame, so the first frame that sees the new one is the level's first.
        if (firstFrame < 0 && !ReferenceEquals(engine.Scenes.ActiveScene, leaving))
        {
            firstFrame = frameIndex;
            startTime = engine.Time.UnscaledTimeSinceStart;
        }
        return firstFrame >= 0 && frameIndex >= firstFrame && frameIndex - firstFrame < frames;
    }

    public void Poll(InputFrame frame, long frameIndex, double unscaledTime)
    {
        if (Plays(frameIndex))
            player.Poll(frame, frameIndex - firstFrame + 1, unscaledTime - startTime);
        else
            Live?.Poll(frame, frameIndex, unscaledTime);
    }

    public double? DeltaOf(long frameIndex) =>
        Plays(frameIndex) ? player.DeltaOf(frameIndex - firstFrame + 1) : Live?.DeltaOf(frameIndex);

    /// <summary>Whether the engine's input is a best run playing now.</summary>
    public static bool IsWatching(EngineCore engine) =>
        engine is Platform.Hosting.Engine host && host.InputSource is BestRunInput replay && replay.Plays(host.Time.FrameCount);
}
