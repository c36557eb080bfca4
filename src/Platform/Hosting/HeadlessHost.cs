using BayRush.Platform.Input;

namespace BayRush.Platform.Hosting;

/// <summary>
/// Runs an engine without a window or audio device: frames advance on a virtual clock as fast as the
/// machine allows, input comes from a recording (or nothing), the same inputs give the same run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly InputRecorder? recorder;

    public HeadlessHost(Engine engine, double framesPerSecond = 60, InputRecording? input = null, bool record = false)
    {
        if (!(framesPerSecond > 0) || double.IsInfinity(framesPerSecond))
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "The frame rate must be a positive number.");
        Engine = engine;
        FrameDelta = 1.0 / framesPerSecond;
        if (input != null)
        {
            engine.InputSource = new RecordingPlayer(input, engine.Input);
        }
        if (record)
            recorder = new InputRecorder();
    }

    public Engine Engine { get; }

    /// <summary>The virtual length of a frame (1 / frame rate) unless a recording says otherwise.</summary>
    public double FrameDelta { get; }

    public long FramesRun { get; private set; }

    /// <summary>Unscaled seconds of virtual time run.</summary>
    public double SecondsRun { get; private set; }

    /// <summary>What was recorded so far, when recording.</summary>
    public InputRecording? Recording => recorder?.Recording;

    /// <summary>Runs one frame; false once the game asked to quit (that frame still ran).</summary>
    public bool Step()
    {
        // Asked of whatever source plays now: the game may start a replay of its own part-way.
        double dt = Engine.InputSource?.DeltaOf(Engine.Time.FrameCount + 1) ?? FrameDelta;
        Engine.RunFrame(dt);
        recorder?.Capture(Engine.Input, dt);
        FramesRun++;
        SecondsRun += dt;
        return !Engine.QuitRequested;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames, stopping early when the game quits.</summary>
    public void RunFrames(long frames)
    {
        for (long i = 0; i < frames; i++)
            if (!Step())
                return;
    }

    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of the game's unscaled time have passed (frames longer
    /// than the engine's delta cap count as the cap) or the game quits.
    /// </summary>
    public void RunSeconds(double seconds)
    {
        double end = Engine.Time.UnscaledTimeSinceStart + seconds - 1e-9;
        while (Engine.Time.UnscaledTimeSinceStart < end)
            if (!Step())
                return;
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/> of virtual time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Engine.Time.UnscaledTimeSinceStart + maxSeconds;
        while (!condition())
        {
            if (Engine.Time.UnscaledTimeSinceStart >= end || !Step())
                return condition();
        }
        return true;
    }

    public void Dispose() => Engine.Dispose();
}
