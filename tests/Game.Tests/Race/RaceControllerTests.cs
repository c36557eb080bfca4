/*
 * Checks the race controller: clock text, records, the end of a race and the placing of the chosen
 * car. Most tests build a RaceLevel with prepared preferences, run the countdown or a single
 * frame, end the race through End or by letting the time limit run out, and then compare fields,
 * stored keys and panel texts. The car tests instead load a tiny scene text under different scene
 * names, since the name decides whether and where a car is placed.
 */
using System.Numerics;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Tests.Race;

public class RaceControllerTests
{
    /// <summary>
    /// Fractions are cut off, not rounded: 59.999 gives 59 and 99. There are no hours, so minutes
    /// run past two digits, as 6000 seconds give 100.
    /// </summary>
    [Theory]
    [InlineData(0f, "00", "00", "00")]
    [InlineData(59.999f, "00", "59", "99")]
    [InlineData(75.25f, "01", "15", "25")]
    [InlineData(6000f, "100", "00", "00")]
    [InlineData(3599.5f, "59", "59", "50")]
    public void Clock_formatting_gives_two_digit_minutes_seconds_and_hundredths(float t, string min, string sec, string hun)
    {
        Assert.Equal((min, sec, hun), (ClockText.Minutes(t), ClockText.Seconds(t), ClockText.Hundredths(t)));
    }

    // -1 stands for a key the store does not hold.
    [Theory]
    [InlineData(-1f, -1f, true, true)]     // empty store: the first win is a record for both
    [InlineData(42f, 42f, false, false)]   // equal is not better
    [InlineData(1f, 1f, true, true)]       // a stored best of a second or less counts as none
    [InlineData(0.5f, 0.5f, true, true)]
    [InlineData(1.01f, 1.01f, false, false)]
    [InlineData(50f, 50f, true, true)]
    [InlineData(20f, -1f, false, true)]    // another level's fast time no longer blocks this level's first record
    [InlineData(20f, 50f, false, true)]
    [InlineData(50f, 30f, true, false)]    // the shared best is still kept by its own rule
    public void A_win_is_a_record_only_when_strictly_faster_than_the_stored_best_of_its_kind(
        float shared, float level, bool sharedRecord, bool levelRecord)
    {
        const float raceTime = 42f;
        // A negative value writes no key, so the race meets a store that really lacks it.
        using var run = new RaceLevel("Level01", parkingJudge: false, prefs: p =>
        {
            if (shared >= 0f)
                p.SetFloat("BestRaceTime", shared);
            if (level >= 0f)
                p.SetFloat("BestTime.Level01", level);
        });
        // The race reads its stored bests during startup, so this frame has to run before the
        // result is set.
        run.Frames(1);
        // The time is set by hand instead of being driven, and the three texts are set with it so
        // that the number and the displayed time agree.
        run.Race.raceTime = raceTime;
        run.Race.raceMinutes = ClockText.Minutes(raceTime);
        run.Race.raceSeconds = ClockText.Seconds(raceTime);
        run.Race.raceMiliseconds = ClockText.Hundredths(raceTime);

        run.End(won: true);

        // The fallback of −1 cannot be mistaken for a stored time, so a missing key shows up as
        // such.
        Assert.Equal(sharedRecord ? raceTime : shared, run.Prefs.GetFloat("BestRaceTime", -1f));
        Assert.Equal(levelRecord ? raceTime : level, run.Prefs.GetFloat("BestTime.Level01", -1f));
        // A win on this level must leave the other level's best alone.
        Assert.Equal(-1f, run.Prefs.GetFloat("BestTime.Level02", -1f));
        // A missing key loads as 0, hence Max(−1, 0) = 0.
        Assert.Equal(Math.Max(shared, 0f), run.Race.bestRaceTime);   // the loaded bests stay as loaded
        Assert.Equal(Math.Max(level, 0f), run.Race.levelBestTime);
        // The level's own best picks the wording, not the shared one. With 50 shared and 30 for
        // the level, 42 replaces the shared best, yet the title stays "You did it!".
        Assert.Equal(levelRecord ? "Nicely done!" : "You did it!", run.Text("Complete"));
        Assert.Equal(levelRecord ? "New Record!: 00:42:00" : "Your Time: 00:42:00", run.Text("Record"));
        if (levelRecord)
        {
            Assert.Equal("00:42:00", run.Text("RaceTime"));
            Assert.Equal("00:42:00", run.Text("BestTime"));
        }
        Assert.Equal("", run.Text("LossReason"));
        Assert.Equal(LossReason.None, run.Race.lossReason);
        Assert.Equal(run.Ui.winTitleColor, run.Ui.raceCompleteText!.color);
        Assert.True(run.Race.nextRaceButton!.Interactable);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.False(run.Car!.Car.controlsEnabled);
        Assert.True(run.Ui.raceEnded);
    }

    /// <summary>
    /// Covers the two moments that lock the button, the start of the race and a loss; a win is what
    /// makes it clickable.
    /// </summary>
    [Fact]
    public void Next_race_takes_no_click_during_the_race_nor_after_a_loss()
    {
        using var level = new RaceLevel("Level02");
        var next = level.Race.nextRaceButton!;
        Assert.False(next.Interactable);   // the scene leaves the button clickable; the race locks it at once

        level.RunCountdown();
        // Whatever made it clickable meanwhile, a loss locks it again.
        next.Interactable = true;
        level.End(won: false);

        Assert.False(next.Interactable);
    }

    [Fact]
    public void Running_out_of_time_loses_on_the_step_after_the_limit_reaches_zero()
    {
        // The stored bests of 30 are slower than the roughly one second this race lasts, so they
        // stay only if a loss is never compared with them.
        using var level = new RaceLevel("Level01", timeLimit: 1f, prefs: p =>
        {
            p.SetFloat("BestRaceTime", 30f);
            p.SetFloat("BestTime.Level01", 30f);
        }, parkingJudge: false);
        var rig = level.Engine.FindObjectOfType<FollowCameraRig>()!;
        Assert.Equal(1f, rig.moveSpeed);
        level.RunCountdown();
        Assert.Equal(1f, rig.moveSpeed);   // the clock starts in a frame; the rig speeds up on its first running step
        level.Steps(1);
        Assert.Equal(10f, rig.moveSpeed);

        // Stops on the step that brings the limit to zero. The race must still be open then, and
        // the loss comes with the next step.
        while (level.Race.timeLimit > 0f)
        {
            Assert.False(level.Race.raceCompleted);
            level.Steps(1);
        }
        // Read before the losing step, because that step sets raceTime back to 0 while the panel
        // has to go on showing the time reached.
        string lastShown = level.Text("RaceTime");
        Assert.False(level.Race.raceCompleted);
        level.Steps(1);

        Assert.True(level.Race.raceCompleted);
        Assert.False(level.Race.raceWon);
        Assert.False(level.Race.startClock);
        Assert.Equal(0f, level.Race.raceTime);
        Assert.Equal(30f, level.Prefs.GetFloat("BestRaceTime"));
        Assert.Equal(30f, level.Prefs.GetFloat("BestTime.Level01"));
        Assert.Equal(LossReason.OutOfTime, level.Race.lossReason);
        Assert.Equal(0f, level.Engine.Time.TimeScale);
        level.Frames(3);
        Assert.Equal(lastShown, level.Text("RaceTime"));
        // The prefix leaves the last digit open, so anything from 1.00 to 1.09 seconds passes.
        Assert.StartsWith("00:01:0", lastShown, StringComparison.Ordinal);   // about one second of clock
        Assert.Equal("0", level.Text("TimeLimit"));
        Assert.Equal("You Failed!", level.Text("Complete"));
        Assert.Equal("Out of time", level.Text("LossReason"));
        Assert.Equal(level.Ui.lossTitleColor, level.Ui.raceCompleteText!.color);
        Assert.NotEqual(level.Ui.winTitleColor, level.Ui.lossTitleColor);
        Assert.Equal("Keep trying! Use your credits wisely!", level.Text("Record"));
        Assert.Equal("0 €", level.Text("BonusText"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ending_the_race_again_shows_and_stores_the_same(bool won)
    {
        // Credits already in the store make a second payout visible as a changed total.
        using var level = new RaceLevel("Level02", prefs: p => p.SetInt("CreditsTotal", 150));
        level.RunCountdown();
        level.Seconds(2f);
        level.Earnings.AddCoins(100);
        level.End(won);
        level.Frames(100);   // past the credits' count-up
        var first = Snapshot(level);

        for (int i = 0; i < 3; i++)
        {
            // Calls EndRace itself, not the fixture's End, so only the repeated call is on trial.
            // Paying out twice or comparing the time with the best it has just set would alter the
            // snapshot.
            level.Race.EndRace();
            level.Frames(1);
        }

        Assert.Equal(first, Snapshot(level));
    }

    /// <summary>
    /// A win stores both bests ahead of the credits; a loss stores only the credits of these keys.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "BestRaceTime", "BestTime.Level02", "CreditsTotal" })]
    [InlineData(false, new[] { "CreditsTotal" })]
    public void A_race_end_stores_its_keys_in_their_order_as_one_transaction(bool won, string[] keys)
    {
        var log = new WriteLog();
        using var level = new RaceLevel("Level02", store: log);
        level.RunCountdown();
        level.Seconds(2f);
        // Drops what was written during startup and the race, so the first entry left belongs to
        // the race end.
        log.Writes.Clear();

        level.End(won);

        // Anything else the race end comes to store belongs inside the same braces.
        Assert.Equal("{", log.Writes[0]);
        Assert.Equal("}", log.Writes[^1]);
        var inside = log.Writes.Skip(1).SkipLast(1).ToList();
        Assert.DoesNotContain("{", inside);
        // Cuts each entry at its equals sign to get the key. Keys not listed are skipped, so
        // further writes are allowed, but the listed ones must each appear once and in this order.
        Assert.Equal(keys, inside.Select(w => w[..w.IndexOf('=')]).Where(keys.Contains));
    }

    /// <summary>
    /// Puts panel texts, stored values and loaded bests into one string, so a single comparison
    /// covers them and a failure shows which part differs.
    /// </summary>
    private static string Snapshot(RaceLevel level)
    {
        var texts = new[] { "RaceTime", "BestTime", "Complete", "LossReason", "Record", "TotalTitle", "CurrentText", "BonusText", "CoinsText", "NewText" }
            .Select(level.Text);
        return string.Join("|", texts) + $"|{level.Prefs.GetInt("CreditsTotal")}|{level.Prefs.GetFloat("BestRaceTime")}|{level.Race.bestRaceTime}"
            + $"|{level.Prefs.GetFloat("BestTime.Level02")}|{level.Race.levelBestTime}";
    }

    /// <summary>
    /// The two rows differ in both car and level: index 1 gives Car2 at (3, 0, −3) on Level01, and
    /// index 0 gives Car1 at (4, 4.6, −6) on Level04.
    /// </summary>
    [Theory]
    [InlineData("Level01", 1, 3f, 0f, -3f)]
    [InlineData("Level04", 0, 4f, 4.6f, -6f)]
    public void The_chosen_car_is_placed_at_the_start_of_its_kind_of_level(string scene, int activeCar, float x, float y, float z)
    {
        using var s = new Scene(prefs: p => p.SetInt("ActiveCar", activeCar));
        // The scene text holds no car, so anything tagged Player was placed by the race
        // controller.
        s.Engine.Scenes.LoadSceneFromText(CarsScene, scene);
        var placed = s.Engine.FindWithTag("Player")!;
        Assert.Equal(activeCar == 0 ? "Car1" : "Car2", placed.Name);
        Assert.Equal(new Vector3(x, y, z), placed.Transform.Position);
        Assert.Equal(Quaternion.Identity, placed.Transform.Rotation);
        // The controller must hold the very component of the placed car, not merely an equal one.
        Assert.Same(placed.GetComponent<BayRush.Game.Vehicles.CarController>(), s.Engine.FindObjectOfType<RaceController>()!.carController);
    }

    [Fact]
    public void A_stored_car_index_the_level_has_no_car_for_places_car_0_with_a_warning()
    {
        var sink = new MemoryLogSink();
        // The scene lists two cars, so 0 and 1 are the valid indexes and 7 is out of range.
        using var s = new Scene(prefs: p => p.SetInt("ActiveCar", 7));
        s.Engine.Log.AddSink(sink);
        s.Engine.Scenes.LoadSceneFromText(CarsScene, "Level03");
        Assert.Equal("Car1", s.Engine.FindWithTag("Player")!.Name);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("ActiveCar 7", StringComparison.Ordinal));
    }

    [Fact]
    public void Outside_the_eight_levels_no_car_is_placed()
    {
        using var s = new Scene();
        s.Engine.Scenes.LoadSceneFromText(CarsScene, "TestTrack");
        Assert.Null(s.Engine.FindWithTag("Player"));
        Assert.Null(s.Engine.FindObjectOfType<RaceController>()!.carController);
    }

    /// <summary>
    /// Only a race controller with two car prefabs, in the order that ActiveCar indexes. The scene
    /// name is given at load, so one text serves for each level.
    /// </summary>
    private const string CarsScene = """
        { "objects": [ { "name": "Race", "components": [ { "type": "RaceController",
            "playerCars": [ { "prefab": "prefabs/cars/Car1.json" }, { "prefab": "prefabs/cars/Car2.json" } ] } ] } ] }
        """;
}
