/*
 * Checks what the HUD shows over a race: countdown, running clock, objective, limits, speed and
 * the credits on the result panel. Each test builds its own RaceLevel, steps it or ends the race
 * by hand, and compares label texts with controller fields, stored preferences and recorded clips.
 * Most expected numbers follow from frames of 0.02 seconds and a countdown that reaches GO 8
 * seconds after the start. Many checks right after End run no frame in between, so they cover what
 * the ending does at once.
 */
using System.Numerics;

namespace BayRush.Game.Tests.Race;

public class UIManagerTests
{
    [Fact]
    public void The_countdown_shows_3_2_1_with_one_beep_each_then_GO_and_clears_it_a_second_later()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        var seen = new List<(float At, string Text)>();
        // A value the label never shows, so that the first text is recorded as a change even
        // though it is empty.
        string last = "unset";
        // Ten seconds reach past the last expected change, at 9, so any later text would appear as
        // an extra entry.
        while (level.Engine.Time.TimeSinceStart < 10f)
        {
            level.Frames(1);
            string now = level.Text("CountDown");
            if (now != last)
                seen.Add((level.Engine.Time.TimeSinceStart, last = now));
        }

        Assert.Equal(new[] { "", "3", "2", "1", "GO!", "" }, seen.Select(s => s.Text));
        // The tolerance of 0.05 seconds is two and a half frames. Entry 0 is the empty label of
        // the first frame, which is why the digits start at index 1.
        Assert.Equal(5f, seen[1].At, 0.05f);
        Assert.Equal(6f, seen[2].At, 0.05f);
        Assert.Equal(7f, seen[3].At, 0.05f);
        Assert.Equal(8f, seen[4].At, 0.05f);
        Assert.Equal(9f, seen[5].At, 0.05f);
        // Both empty texts are silent, leaving four clips for six entries.
        Assert.Equal(new[] { "countdown", "countdown", "countdown", "go" }, level.Audio.Played);
        Assert.Equal("", level.Text("Objective"));
        Assert.True(level.Race.startClock);
    }

    [Fact]
    public void The_running_clock_shows_the_race_time_to_the_hundredth()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        level.RunCountdown();
        // A set drops repeats, so it reaches 60 entries only if the text is new after each of the
        // 60 steps. A step is two hundredths of a second, enough to change the last digits every
        // time, and 60 steps cover 1.2 seconds.
        var shown = new HashSet<string>();
        // Past a whole second, so minutes, seconds and hundredths all have to line up.
        for (int i = 0; i < 60; i++)
        {
            level.Steps(1);
            var race = level.Race;
            string text = level.Text("RaceTime");
            Assert.Equal(race.raceMinutes + ":" + race.raceSeconds + ":" + race.raceMiliseconds, text);
            shown.Add(text);
        }
        Assert.Equal(60, shown.Count);
    }

    [Fact]
    public void Before_GO_the_objective_is_shown()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        level.Frames(1);
        Assert.Equal("Park in the bay", level.Text("Objective"));
        Assert.Equal("", level.Text("CountDown"));
        Assert.Equal("", level.Text("Collisions"));   // a race level shows no budget
        Assert.Equal("scene CurrentTitle", level.Text("CurrentTitle"));   // row titles keep their scene text
        Assert.Equal("", level.Text("TotalTitle"));
        // The result panel is hidden in two ways, its group by alpha and its background by being
        // disabled, so both are checked.
        Assert.Equal(0f, level.Ui.endRaceGroup!.Alpha);
        Assert.False(level.Ui.panelBG!.Enabled);
    }

    [Theory]
    [InlineData("Level01", "--:--:--")]   // no best of its own yet
    [InlineData("Level03", "01:15:25")]
    [InlineData("Level02", "--:--:--")]   // the shared best and other levels' bests do not show here
    public void The_best_label_shows_the_levels_own_best(string scene, string shown)
    {
        using var level = new RaceLevel(scene, parkingJudge: false, prefs: p =>
        {
            // The three values differ, so a label that read the wrong key would show it. Level03's
            // 75.25 seconds are 1 minute, 15 seconds and 25 hundredths, hence 01:15:25.
            p.SetFloat("BestRaceTime", 30f);
            p.SetFloat("BestTime.Level03", 75.25f);
            p.SetFloat("BestTime.Level04", 20f);
        });
        level.Frames(1);
        Assert.Equal(shown, level.Text("BestTime"));
    }

    [Fact]
    public void The_objective_panel_goes_at_GO_and_the_goal_reminder_stays_until_the_race_ends()
    {
        using var level = new RaceLevel("Level02");
        level.Frames(1);
        Assert.True(level.Ui.levelObjectivePanel!.Enabled);
        Assert.Equal(0f, level.Ui.goalGroup!.Alpha);
        // The reminder text is already written while its group is still invisible; GO only raises
        // the alpha.
        Assert.Equal("Park · limit 82", level.Text("GoalText"));

        level.RunCountdown();
        Assert.Equal("", level.Text("Objective"));
        Assert.False(level.Ui.levelObjectivePanel.Enabled);
        Assert.Equal(1f, level.Ui.goalGroup.Alpha);

        level.End(won: false);
        // Read without a frame in between, so the reminder has to be hidden by the ending itself
        // and not by a later update.
        Assert.Equal(0f, level.Ui.goalGroup.Alpha);
        Assert.Equal("", level.Text("LossReason"));   // a loss no judge gave a reason for says nothing extra
    }

    [Fact]
    public void A_race_lost_in_the_countdown_clears_the_objective_and_never_shows_the_reminder()
    {
        using var level = new RaceLevel("Level02");
        level.Frames(5);
        // Written straight to the car's speed field after 0.1 seconds. The 60 frames that follow
        // end at 1.3 seconds, far from the release at 8, so the loss falls inside the countdown.
        level.Car!.Car.speed = 40f;
        level.Frames(60);
        Assert.True(level.Race.raceCompleted);
        Assert.Equal("", level.Text("Objective"));
        Assert.False(level.Ui.levelObjectivePanel!.Enabled);
        Assert.Equal(0f, level.Ui.goalGroup!.Alpha);
    }

    /// <summary>
    /// The halves show the rule: 59.5 goes up to the even 60 but 58.5 goes down to 58, where
    /// rounding away from zero would give 59. Rounding -0.01 yields negative zero, which .NET would
    /// print as "-0", yet the label must read "0".
    /// </summary>
    [Theory]
    [InlineData(59.5f, "60")]
    [InlineData(58.5f, "58")]
    [InlineData(-0.01f, "0")]
    [InlineData(90f, "90")]
    public void The_time_limit_is_shown_rounded_half_to_even(float limit, string shown)
    {
        using var level = new RaceLevel("Level01", timeLimit: limit, parkingJudge: false);
        level.Frames(1);
        Assert.Equal(shown, level.Text("TimeLimit"));
    }

    [Fact]
    public void The_speed_label_is_the_raw_rounded_speed_at_set_up_and_the_scaled_speed_every_frame()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        level.Car!.Body.Velocity = new Vector3(0, 0, 10.4f);
        var probe = level.Car.Object.AddComponent<LabelProbe>();   // set up after the display
        probe.label = level.Ui.speedText;
        level.Frames(1);

        // The set-up text is the plain speed, 10.4 rounded to 10, without the display factor.
        Assert.Equal("10", probe.atSetUp);
        // Read back after the frame, because the physics step may have changed the velocity set
        // above. A speed of 10 would be shown as 10 × 3.6 × 1.75 = 63.
        float v = level.Car.Body.Velocity.Length();
        Assert.Equal(MathF.Round(v * 3.6f * 1.75f), level.Ui.currentSpeed);
        Assert.Equal(level.Ui.currentSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture), level.Text("Speed"));
    }

    /// <summary>
    /// Catches a text that lives for less than a frame: its Start copies the label before the
    /// per-frame update replaces it. The label has to be assigned before the first frame runs,
    /// otherwise the copy is null.
    /// </summary>
    private sealed class LabelProbe : Platform.Core.Component
    {
        public Platform.Ui.Label? label;
        public string? atSetUp;

        protected override void Start() => atSetUp = label?.Text;
    }

    [Fact]
    public void The_losing_collision_is_shown_as_zero()
    {
        using var level = new RaceLevel("Level02");
        level.Frames(1);
        Assert.Equal("Collisions: 3", level.Text("Collisions"));
        // Sets the count directly to the value below zero that a losing hit leaves, without
        // needing a crash. The display must stop at 0.
        level.Judge!.collisionsCount = -1;
        level.Frames(1);
        Assert.Equal("Collisions: 0", level.Text("Collisions"));
    }

    [Fact]
    public void A_parking_level_without_a_parking_judge_runs_without_the_budget()
    {
        using var level = new RaceLevel("Level06", parkingJudge: false);
        level.Frames(10);
        // The label keeps its scene text, neither cleared as on a race level nor filled with a
        // count.
        Assert.Equal("scene Collisions", level.Text("Collisions"));
    }

    [Fact]
    public void Pausing_in_the_countdown_freezes_it_and_the_beep_slot()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        // Half a second into the "3", which shows from 5 to 6 seconds, leaving about 2.5 seconds
        // of countdown.
        level.Seconds(5.5f);
        Assert.Equal("3", level.Text("CountDown"));
        level.Game.Pause();
        // Counts frames, not steps, as a paused game runs no steps. Six seconds unpaused would
        // have gone well past GO.
        level.Scene.Host.RunFrames(300);
        Assert.Equal("3", level.Text("CountDown"));
        Assert.Equal(new[] { "countdown" }, level.Audio.Played);
        // Still set, so the beep of the current digit is not played again on resuming.
        Assert.True(level.Ui.soundPlaying);
        Assert.InRange(level.Game.startRaceCountDown, 2.4f, 2.6f);
        // Pause is a toggle, and this second call resumes. One more second brings the countdown to
        // 6.5, inside the "2", with one new beep.
        level.Game.Pause();
        level.Seconds(1f);
        Assert.Equal("2", level.Text("CountDown"));
        Assert.Equal(new[] { "countdown", "countdown" }, level.Audio.Played);
    }

    [Fact]
    public void The_worked_example_pays_850_on_a_win_and_350_on_a_loss()
    {
        foreach (var (won, bonus, total) in new[] { (true, 500, 850), (false, 0, 350) })
        {
            using var level = new RaceLevel("Level01", prefs: p => p.SetInt("CreditsTotal", 150), parkingJudge: false);
            level.Frames(1);
            level.Earnings.AddCoins(100);
            level.Earnings.AddCoins(100);
            // No race time has passed, so the limit is the time left: 0.6 rounds to 1 second,
            // worth 500. A win makes 150 + 500 + 200 = 850, while a loss drops only the bonus and
            // keeps the coins, 350.
            level.Race.timeLimit = 0.6f;
            level.End(won);
            level.Frames(100);   // the new total counts up for up to a second and a half

            Assert.Equal("total credits", level.Text("TotalTitle"));
            Assert.Equal(("you had: ", "race bonus: ", "coins: ", "you now have: "),
                (level.Text("CurrentTitle"), level.Text("BonusTitle"), level.Text("CoinsTitle"), level.Text("NewTitle")));
            Assert.Equal(("150 €", $"{bonus} €", "200 €", $"{total} €"),
                (level.Text("CurrentText"), level.Text("BonusText"), level.Text("CoinsText"), level.Text("NewText")));
            Assert.Equal(total, level.Prefs.GetInt("CreditsTotal"));
            Assert.Equal(1f, level.Ui.endRaceGroup!.Alpha);
            Assert.True(level.Ui.endRaceGroup.interactable);
            Assert.Equal(0f, level.Ui.controlsGroup!.Alpha);
            Assert.True(level.Ui.panelBG!.Enabled);
        }
    }

    [Fact]
    public void The_new_total_counts_up_from_what_the_player_had_with_ticks_and_ends_on_the_stored_value()
    {
        using var level = new RaceLevel("Level02", prefs: p => p.SetInt("CreditsTotal", 150));
        level.Frames(1);
        level.Earnings.AddCoins(300);
        level.Race.timeLimit = 20.4f;
        level.End(won: true);
        // The label starts from the old total although the preference already holds the new one:
        // the count is display only and the money is stored at once. Here 20.4 seconds round to
        // 20, so the total is 150 + 300 + 10000 = 10450.
        Assert.Equal("150 €", level.Text("NewText"));
        Assert.True(level.Ui.CreditsCounting);
        int stored = level.Prefs.GetInt("CreditsTotal");
        Assert.Equal(150 + 300 + (500 * 20), stored);

        // The panel is shown again every frame of a parking win, as the judge does: no restart.
        var shown = new List<int>();
        // 120 frames are 2.4 seconds, longer than the longest count allowed below.
        for (int i = 0; i < 120; i++)
        {
            level.Earnings.RaceEarnings();
            level.Frames(1);
            shown.Add(int.Parse(level.Text("NewText").Replace(" €", ""), System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(stored + " €", level.Text("NewText"));
        Assert.False(level.Ui.CreditsCounting);
        Assert.Equal(shown.Order(), shown);   // never backwards
        // The index of the first frame that shows the final total; 1.2 to 1.5 seconds means frames
        // 60 to 75.
        int done = shown.IndexOf(stored);
        Assert.InRange(done * 0.02f, 1.2f, 1.5f);   // at 50 frames a second, in at most a second and a half
        Assert.InRange(shown.Distinct().Count(), 20, 31);
        // As the values never fall, the distinct ones less the first equal the number of changes,
        // and each change must have ticked once.
        Assert.Equal(shown.Distinct().Count() - 1, level.Audio.Played.Count(n => n == "countTick"));
        Assert.Equal(("150 €", "10000 €", "300 €"), (level.Text("CurrentText"), level.Text("BonusText"), level.Text("CoinsText")));
    }

    [Theory]
    [InlineData(false, 0, "150 €")]      // a loss without coins: nothing to count, the total shows at once
    [InlineData(false, 100, "250 €")]   // a couple of steps
    public void Small_or_no_gains_end_on_the_stored_value_too(bool won, int coins, string total)
    {
        using var level = new RaceLevel("Level01", prefs: p => p.SetInt("CreditsTotal", 150), parkingJudge: false);
        level.Frames(1);
        if (coins > 0)
            level.Earnings.AddCoins(coins);
        level.End(won);
        // Checked before any frame: without a gain no count may start, and with one it must be
        // under way.
        Assert.Equal(coins == 0, !level.Ui.CreditsCounting);
        level.Frames(10);
        Assert.Equal(total, level.Text("NewText"));
        Assert.Equal(total, level.Prefs.GetInt("CreditsTotal") + " €");
    }

    /// <summary>
    /// Each second is worth 500 and halves go to the even number: 0.5 becomes 0, while 1.5 and 2.5
    /// both become 2 and pay 1000. The limit just under zero must pay nothing and not take credits
    /// away.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 1000)]
    [InlineData(2.5f, 1000)]
    [InlineData(-0.02f, 0)]
    public void The_bonus_counts_the_seconds_left_rounded_half_to_even(float left, int bonus)
    {
        using var level = new RaceLevel("Level01", prefs: p => p.SetInt("CreditsTotal", 0), parkingJudge: false);
        level.Frames(1);
        // The race is still in its countdown with no time on the clock, so the limit equals the
        // seconds left.
        level.Race.timeLimit = left;
        level.End(won: true);
        Assert.Equal(bonus, level.Earnings.bonusCreditsEarned);
        Assert.Equal(bonus, level.Prefs.GetInt("CreditsTotal"));
    }
}
