using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>
/// For a player who has not chosen a quality level: a window starts at the top level, and when the
/// first seconds of a level run slow (median frame over 25 ms) it drops one level, once per level,
/// with a short notice. It stores nothing; the player's own choice ends it.
/// </summary>
/// <remarks>
/// Only a window host feeds it real frame times. Without a window nothing feeds it and the level a
/// player who has not chosen starts at stays 0, so headless runs draw and compute what they always did.
/// </remarks>
public sealed class QualityStepDown
{
    public const double WatchSeconds = 3.0;
    public const double SlowFrameSeconds = 0.025;
    public const double NoticeSeconds = 2.0;
    public const string Notice = "Quality lowered to keep the game smooth";

    // Three seconds at well over 600 fps; past that the median is taken early.
    private const int MaxSamples = 2048;

    private readonly Graphics graphics;
    private readonly Log log;
    private readonly double[] samples = new double[MaxSamples];
    private int count;
    private double watched;

    internal QualityStepDown(Graphics graphics, Log log)
    {
        this.graphics = graphics;
        this.log = log;
    }

    /// <summary>True once a window host draws the frames.</summary>
    public bool InWindow { get; private set; }

    /// <summary>The level for a player who has not chosen: the top level in a window, less each step down.</summary>
    public int UnchosenLevel { get; private set; }

    /// <summary>True while a level's first seconds are being timed.</summary>
    public bool Watching { get; private set; }

    /// <summary>How long the notice stays on screen.</summary>
    public double NoticeSecondsLeft { get; private set; }

    /// <summary>Called by the window host before the first frame.</summary>
    public void EnableForWindow()
    {
        if (InWindow)
            return;
        InWindow = true;
        UnchosenLevel = Graphics.HighestQuality;
    }

    /// <summary>Starts timing a level's first seconds; does nothing without a window.</summary>
    public void Watch()
    {
        if (!InWindow)
            return;
        Watching = true;
        count = 0;
        watched = 0;
    }

    /// <summary>The player chose a level: nothing is lowered for them any more in this level.</summary>
    public void Stop() => Watching = false;

    /// <summary>One frame's real length, in seconds, from the window host.</summary>
    public void AddFrame(double seconds)
    {
        if (NoticeSecondsLeft > 0)
            NoticeSecondsLeft = Math.Max(0, NoticeSecondsLeft - seconds);
        if (!Watching)
            return;
        samples[count++] = seconds;
        watched += seconds;
        if (watched < WatchSeconds && count < samples.Length)
            return;
        Watching = false;
        if (Median() <= SlowFrameSeconds || graphics.QualityLevel == 0)
            return;
        graphics.SetQualityLevel(graphics.QualityLevel - 1);
        UnchosenLevel = graphics.QualityLevel;
        NoticeSecondsLeft = NoticeSeconds;
        log.Info(Notice);
    }

    private double Median()
    {
        // Sorting the samples in place is fine: they are not needed again.
        Array.Sort(samples, 0, count);
        int mid = count / 2;
        return count % 2 == 1 ? samples[mid] : (samples[mid - 1] + samples[mid]) * 0.5;
    }
}
