using System.Numerics;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Tests.Race;

public class RaceControllerTests
{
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

    [Theory]
    [InlineData(0f, 42f, true)]        // empty store: the first win is a record
    [InlineData(42f, 42f, false)]      // equal is not better
    [InlineData(1f, 42f, true)]        // a stored best of a second or less counts as none
    [InlineData(0.5f, 42f, true)]
    [InlineData(1.01f, 42f, false)]
    [InlineData(50f, 42f, true)]
    public void A_win_is_a_new_best_only_when_strictly_faster_or_the_stored_best_is_at_most_a_second(float stored, float raceTime, bool record)
    {
        using var level = new RaceLevel("Level01", prefs: p => p.SetFloat("BestRaceTime", stored), parkingJudge: false);
        level.Frames(1);
        level.Race.raceTime = raceTime;
        level.Race.raceMinutes = ClockText.Minutes(raceTime);
        level.Race.raceSeconds = ClockText.Seconds(raceTime);
        level.Race.raceMiliseconds = ClockText.Hundredths(raceTime);

        level.End(won: true);

        Assert.Equal(record ? raceTime : stored, level.Prefs.GetFloat("BestRaceTime", -1f));
        Assert.Equal(stored, level.Race.bestRaceTime);   // the loaded best stays as loaded
        Assert.Equal(record ? "Nicely done!" : "You did it!", level.Text("Complete"));
        Assert.Equal(record ? "New Record!: 00:42:00" : "Your Time: 00:42:00", level.Text("Record"));
        if (record)
        {
            Assert.Equal("00:42:00", level.Text("RaceTime"));
            Assert.Equal("00:42:00", level.Text("BestTime"));
        }
        Assert.True(level.Race.nextRaceButton!.Interactable);
        Assert.Equal(0f, level.Engine.Time.TimeScale);
        Assert.False(level.Car!.Car.controlsEnabled);
        Assert.True(level.Ui.raceEnded);
    }

    [Fact]
    public void Running_out_of_time_loses_on_the_step_after_the_limit_reaches_zero()
    {
        using var level = new RaceLevel("Level01", timeLimit: 1f, prefs: p => p.SetFloat("BestRaceTime", 30f), parkingJudge: false);
        var rig = level.Engine.FindObjectOfType<FollowCameraRig>()!;
        Assert.Equal(1f, rig.moveSpeed);
        level.RunCountdown();
        Assert.Equal(1f, rig.moveSpeed);   // the clock starts in a frame; the rig speeds up on its first running step
        level.Steps(1);
        Assert.Equal(10f, rig.moveSpeed);

        while (level.Race.timeLimit > 0f)
        {
            Assert.False(level.Race.raceCompleted);
            level.Steps(1);
        }
        string lastShown = level.Text("RaceTime");
        Assert.False(level.Race.raceCompleted);
        level.Steps(1);

        Assert.True(level.Race.raceCompleted);
        Assert.False(level.Race.raceWon);
        Assert.False(level.Race.startClock);
        Assert.Equal(0f, level.Race.raceTime);
        Assert.Equal(30f, level.Prefs.GetFloat("BestRaceTime"));
        Assert.Equal(0f, level.Engine.Time.TimeScale);
        level.Frames(3);
        Assert.Equal(lastShown, level.Text("RaceTime"));
        Assert.StartsWith("00:01:0", lastShown, StringComparison.Ordinal);   // about one second of clock
        Assert.Equal("0", level.Text("TimeLimit"));
        Assert.Equal("You Failed!", level.Text("Complete"));
        Assert.Equal("Keep trying! Use your credits wisely!", level.Text("Record"));
        Assert.Equal("0 €", level.Text("BonusText"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ending_the_race_again_shows_and_stores_the_same(bool won)
    {
        using var level = new RaceLevel("Level02", prefs: p => p.SetInt("CreditsTotal", 150));
        level.RunCountdown();
        level.Seconds(2f);
        level.Earnings.AddCoins(100);
        level.End(won);
        var first = Snapshot(level);

        for (int i = 0; i < 3; i++)
        {
            level.Race.EndRace();
            level.Frames(1);
        }

        Assert.Equal(first, Snapshot(level));
    }

    private static string Snapshot(RaceLevel level)
    {
        var texts = new[] { "RaceTime", "BestTime", "Complete", "Record", "TotalTitle", "CurrentText", "BonusText", "CoinsText", "NewText" }
            .Select(level.Text);
        return string.Join("|", texts) + $"|{level.Prefs.GetInt("CreditsTotal")}|{level.Prefs.GetFloat("BestRaceTime")}|{level.Race.bestRaceTime}";
    }

    [Theory]
    [InlineData("Level01", 1, 3f, 0f, -3f)]
    [InlineData("Level04", 0, 4f, 4.6f, -6f)]
    public void The_chosen_car_is_placed_at_the_start_of_its_kind_of_level(string scene, int activeCar, float x, float y, float z)
    {
        using var s = new Scene(prefs: p => p.SetInt("ActiveCar", activeCar));
        s.Engine.Scenes.LoadSceneFromText(CarsScene, scene);
        var placed = s.Engine.FindWithTag("Player")!;
        Assert.Equal(activeCar == 0 ? "Car1" : "Car2", placed.Name);
        Assert.Equal(new Vector3(x, y, z), placed.Transform.Position);
        Assert.Equal(Quaternion.Identity, placed.Transform.Rotation);
        Assert.Same(placed.GetComponent<BayRush.Game.Vehicles.CarController>(), s.Engine.FindObjectOfType<RaceController>()!.carController);
    }

    [Fact]
    public void A_stored_car_index_the_level_has_no_car_for_places_car_0_with_a_warning()
    {
        var sink = new MemoryLogSink();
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

    private const string CarsScene = """
        { "objects": [ { "name": "Race", "components": [ { "type": "RaceController",
            "playerCars": [ { "prefab": "prefabs/cars/Car1.json" }, { "prefab": "prefabs/cars/Car2.json" } ] } ] } ] }
        """;
}
