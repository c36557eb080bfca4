/*
 * Checks when the graphics quality drops by itself and when it must stay put. WindowLevel builds a
 * level, optionally with a stored choice, attaches a log sink and enables the step-down rule; Feed
 * then hands the rule made-up frame times while the level runs alongside. The tests read the
 * quality level, the stored key and the log lines. The caller of WindowLevel owns the level and
 * disposes it.
 */
using BayRush.Platform.Core;

namespace BayRush.Game.Tests.Race;

/// <summary>
/// The first-run quality of a window: High when nothing is stored, one step down when a level's first
/// three seconds run slow. The window host is stood in for by enabling the rule and feeding frame times.
/// </summary>
public sealed class QualityStepDownTests
{
    /// <summary>
    /// Keeps each log text whatever its level, so a test can count how often the notice was
    /// written.
    /// </summary>
    private sealed class Lines : ILogSink
    {
        public readonly List<string> Written = new();
        public void Write(LogLevel level, string text) => Written.Add(text);
    }

    /// <summary>
    /// With null the key is not written at all, which is different from storing a value. The sink
    /// is added before the rule is enabled, so no notice can be missed, and one frame runs before
    /// the level is handed over.
    /// </summary>
    private static (RaceLevel Level, Lines Log) WindowLevel(int? stored)
    {
        var level = new RaceLevel("Level01", parkingJudge: false, prefs: p => { if (stored is { } q) p.SetInt("QualitySettings", q); });
        var log = new Lines();
        level.Engine.Log.AddSink(log);
        level.Engine.Graphics.StepDown.EnableForWindow();
        level.Frames(1);
        return (level, log);
    }

    /// <summary>
    /// Time is counted from the fed frame lengths, not from the host's clock: 40 ms over 10 seconds
    /// makes about 250 rounds, each adding one frame to the rule and running one level frame.
    /// </summary>
    private static void Feed(RaceLevel level, double frameMs, double seconds)
    {
        for (double t = 0; t < seconds; t += frameMs / 1000)
        {
            level.Engine.Graphics.StepDown.AddFrame(frameMs / 1000);
            level.Frames(1);
        }
    }

    [Fact]
    public void A_slow_first_run_starts_high_steps_down_once_and_stores_nothing()
    {
        var (level, log) = WindowLevel(stored: null);
        using var _ = level;
        Assert.Equal(2, level.Engine.Graphics.QualityLevel);
        Assert.True(level.Game.hiQualityToggle!.IsOn);

        // Ten seconds is well past the three that are judged, so a rule that kept on judging would
        // have time to drop a second step.
        Feed(level, frameMs: 40, seconds: 10);

        Assert.Equal(1, level.Engine.Graphics.QualityLevel);
        Assert.Equal(1, log.Written.Count(l => l == "Quality lowered to keep the game smooth"));
        // The lowered level must not be stored, or it would count as the player's own choice from
        // then on.
        Assert.False(level.Prefs.HasKey("QualitySettings"));
        // The pause menu shows the level in use, and the notice runs out after two seconds.
        Assert.True(level.Game.medQualityToggle!.IsOn);
        Assert.False(level.Game.hiQualityToggle.IsOn);
        Assert.Equal(0, level.Engine.Graphics.StepDown.NoticeSecondsLeft);
    }

    [Fact]
    public void The_median_decides_so_a_few_long_frames_do_not_step_down()
    {
        var (level, log) = WindowLevel(stored: null);
        using var _ = level;
        var stepDown = level.Engine.Graphics.StepDown;
        stepDown.AddFrame(1.5);   // the level's load
        // Fifty frames of 100 ms and 150 of 12 ms: the median is 12 ms, while the mean is (5 +
        // 1.8) / 200 = 34 ms. A rule based on the mean would see a slow game.
        for (int i = 0; i < 200; i++)
            stepDown.AddFrame(i % 4 == 0 ? 0.1 : 0.012);

        Assert.Equal(2, level.Engine.Graphics.QualityLevel);
        Assert.DoesNotContain(log.Written, l => l.Contains("lowered"));
        // Shows that the watch has ended, so the unchanged quality is a verdict and not a decision
        // still pending.
        Assert.False(stepDown.Watching);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void A_stored_choice_is_never_overridden(int stored)
    {
        var (level, _) = WindowLevel(stored);
        using var __ = level;
        // Slower than the 40 ms that cause a step down elsewhere here, so only the stored value
        // can be what holds the quality.
        Feed(level, frameMs: 60, seconds: 5);

        Assert.Equal(stored, level.Engine.Graphics.QualityLevel);
        Assert.Equal(stored, level.Prefs.GetInt("QualitySettings", -1));
    }

    [Fact]
    public void Choosing_in_the_first_seconds_ends_the_watch()
    {
        var (level, _) = WindowLevel(stored: null);
        using var __ = level;
        // One second is short of the three needed, so the watch is still open when the choice is
        // made.
        Feed(level, frameMs: 40, seconds: 1);
        // The toggle is set silently and the handler called by hand, so the choice is applied
        // once. Picking the level already in use still counts as a choice and is stored.
        level.Game.hiQualityToggle!.SetIsOnWithoutNotify(true);
        level.Game.ChangeQualitySettings();
        Feed(level, frameMs: 40, seconds: 5);

        Assert.Equal((2, 2), (level.Engine.Graphics.QualityLevel, level.Prefs.GetInt("QualitySettings", -1)));
    }

    [Fact]
    public void The_next_level_starts_where_the_last_step_down_left_it_and_may_step_down_again()
    {
        var (level, log) = WindowLevel(stored: null);
        using var _ = level;
        Feed(level, frameMs: 40, seconds: 4);
        // Nothing was stored, so the level 1 read after this load can only have been carried over
        // within the session.
        level.Engine.Scenes.LoadSceneNow("Level01");
        level.Frames(1);
        Assert.Equal(1, level.Engine.Graphics.QualityLevel);

        Feed(level, frameMs: 40, seconds: 4);
        Feed(level, frameMs: 40, seconds: 4);

        Assert.Equal(0, level.Engine.Graphics.QualityLevel);
        // Exactly two notices, one for each level load, although the second level was fed eight
        // slow seconds.
        Assert.Equal(2, log.Written.Count(l => l.Contains("lowered")));
        Assert.False(level.Prefs.HasKey("QualitySettings"));
    }

    [Fact]
    public void Without_a_window_nothing_changes_and_an_empty_store_keeps_low()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        level.Frames(1);
        var stepDown = level.Engine.Graphics.StepDown;
        // EnableForWindow was not called, so even an explicit Watch must not start watching; the
        // ten seconds of 50 ms frames that follow have no effect.
        stepDown.Watch();
        for (int i = 0; i < 200; i++)
            stepDown.AddFrame(0.05);

        Assert.Equal(0, level.Engine.Graphics.QualityLevel);
        Assert.False(stepDown.Watching);
    }
}
