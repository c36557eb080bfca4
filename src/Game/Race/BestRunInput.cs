using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Game.Race;

/// <summary>
/// Input for watching a level's best run: the saved recording from the level's first frame, on the
/// recording's own frame lengths, then the live source again (the player takes over at the result panel).
/// </summary>
public sealed class BestRunInput : IInputSource
{
    private readonly RecordingPlayer player;
    private readonly long firstFrame;
    private readonly double startTime;
    private readonly int frames;

    /// <summary>
    /// Plays <paramref name="recording"/> from engine frame <paramref name="firstFrame"/> on, its clock
    /// counted from <paramref name="startTime"/>; before and after it, <paramref name="live"/> reads.
    /// </summary>
    public BestRunInput(InputRecording recording, InputState input, IInputSource? live, long firstFrame, double startTime)
    {
        player = new RecordingPlayer(recording, input);
        Live = live;
        this.firstFrame = firstFrame;
        this.startTime = startTime;
        frames = recording.Frames.Count;
    }

    /// <summary>The source that had the input before, and has it again once the run is over.</summary>
    public IInputSource? Live { get; }

    public bool Plays(long frameIndex) => frameIndex >= firstFrame && frameIndex - firstFrame < frames;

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
