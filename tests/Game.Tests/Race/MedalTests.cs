using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Input;

namespace BayRush.Game.Tests.Race;

public class MedalTests
{
    private static readonly MedalThresholds race = new(18.5f, 21f, 24f, GoldNeedsNoCollision: false);
    private static readonly MedalThresholds parking = new(14.5f, 19.5f, 25f, GoldNeedsNoCollision: true);

    // Each boundary is judged on the hundredths the clock shows: 18.50 is still gold, 18.51 is not.
    [Theory]
    [InlineData(false, 12.00f, 0, Medal.Gold, "Gold medal")]
    [InlineData(false, 18.50f, 0, Medal.Gold, "Gold medal")]
    [InlineData(false, 18.5049f, 0, Medal.Gold, "Gold medal")]   // shows 00:18:50
    [InlineData(false, 18.51f, 0, Medal.Silver, "Silver medal  ·  0.01 s to gold")]
    [InlineData(false, 19.34f, 0, Medal.Silver, "Silver medal  ·  0.84 s to gold")]
    [InlineData(false, 21.00f, 0, Medal.Silver, "Silver medal  ·  2.50 s to gold")]
    [InlineData(false, 21.01f, 0, Medal.Bronze, "Bronze medal  ·  0.01 s to silver")]
    [InlineData(false, 24.00f, 0, Medal.Bronze, "Bronze medal  ·  3.00 s to silver")]
    [InlineData(false, 24.01f, 0, Medal.None, "No medal  ·  0.01 s to bronze")]
    [InlineData(false, 17.00f, 2, Medal.Gold, "Gold medal")]       // a race level does not count knocks
    [InlineData(true, 14.50f, 0, Medal.Gold, "Gold medal")]
    [InlineData(true, 14.50f, 1, Medal.Silver, "Silver medal  ·  no collisions for gold")]
    [InlineData(true, 9.00f, 3, Medal.Silver, "Silver medal  ·  no collisions for gold")]
    [InlineData(true, 15.00f, 1, Medal.Silver, "Silver medal  ·  0.50 s and no collisions to gold")]
    [InlineData(true, 15.00f, 0, Medal.Silver, "Silver medal  ·  0.50 s to gold")]
    [InlineData(true, 19.50f, 2, Medal.Silver, "Silver medal  ·  5.00 s and no collisions to gold")]
    [InlineData(true, 19.51f, 0, Medal.Bronze, "Bronze medal  ·  0.01 s to silver")]
    [InlineData(true, 25.00f, 3, Medal.Bronze, "Bronze medal  ·  5.50 s to silver")]
    public void A_win_earns_the_medal_of_the_first_threshold_its_shown_time_meets(
        bool parkingLevel, float time, int collisions, Medal medal, string line)
    {
        var t = parkingLevel ? parking : race;
        Assert.Equal(medal, Medals.Award(time, collisions, t));
        Assert.Equal(line, Medals.Line(time, collisions, t));
    }

    // -1 stands for a key the store does not hold. The fixture's thresholds: gold 14.5 (clean), silver 19.5, bronze 25.
    [Theory]
    [InlineData(-1, -1f, 15f, 0, 2, 15f)]      // first win: both stored
    [InlineData(2, 15f, 14f, 0, 3, 14f)]       // better at both
    [InlineData(3, 14f, 20f, 0, 3, 14f)]       // worse at both: both kept
    [InlineData(2, 13f, 14.2f, 0, 3, 13f)]     // a slower but clean run still earns gold; the time stays
    [InlineData(3, 15f, 12f, 1, 3, 12f)]       // a faster knock keeps the gold and takes the time
    [InlineData(1, 24f, 24f, 0, 1, 24f)]       // equal is not better, for either
    [InlineData(9, 16f, 22f, 0, 1, 16f)]       // a stored number outside 0–3 counts as none
    [InlineData(-1, -1f, 26f, 0, 0, 26f)]      // slower than bronze: a win without a medal writes none
    public void The_stored_medal_and_time_each_keep_their_own_best(
        int storedMedal, float storedTime, float raceTime, int collisions, int keptMedal, float keptTime)
    {
        using var run = new RaceLevel("Level02", prefs: p =>
        {
            if (storedMedal >= 0)
                p.SetInt("Medal.Level02", storedMedal);
            if (storedTime >= 0f)
                p.SetFloat("BestTime.Level02", storedTime);
        });
        run.Frames(1);
        run.Judge!.collisionsCount -= collisions;
        run.Race.raceTime = raceTime;

        run.End(won: true);
        run.Race.EndRace();   // the parking judge repeats its end while frozen

        int expectedStored = storedMedal < 0 && keptMedal == 0 ? -1 : keptMedal;
        Assert.Equal(expectedStored, run.Prefs.GetInt("Medal.Level02", -1));
        Assert.Equal(keptTime, run.Prefs.GetFloat("BestTime.Level02", -1f));
        var won = Medals.Award(raceTime, collisions, parking);
        Assert.Equal((int)won, run.Race.medal);
        Assert.Equal(Medals.Line(raceTime, collisions, parking), run.Text("Medal"));
        Assert.Equal(UIManager.MedalColor(won), run.Ui.medalText!.color);
    }

    [Fact]
    public void A_loss_shows_no_medal_and_leaves_the_stored_one()
    {
        using var run = new RaceLevel("Level02", prefs: p => p.SetInt("Medal.Level02", 2));
        run.Frames(1);
        run.Race.raceTime = 10f;
        run.End(won: false);

        Assert.Equal("", run.Text("Medal"));
        Assert.Equal(0, run.Race.medal);
        Assert.Equal(2, run.Prefs.GetInt("Medal.Level02"));
    }

    public static TheoryData<string> Levels => new(LevelNames.Levels);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_scene_carries_medal_times_that_give_any_win_a_medal(string level)
    {
        using var run = new LevelRun(level, recording: null);
        var r = run.Race;

        Assert.InRange(r.goldTime, 1f, r.silverTime - 0.5f);
        Assert.InRange(r.silverTime, r.goldTime + 0.5f, r.bronzeTime - 0.5f);
        // Bronze is any win: a win can come no later than the limit.
        Assert.True(r.bronzeTime >= r.timeLimit, $"{level}: bronze {r.bronzeTime} s is under the {r.timeLimit} s limit");
        Assert.Equal(LevelNames.IsParkingLevel(level), r.goldNeedsNoCollision);
    }

    // The drives the thresholds were set from: the route drives and the parking drives are clean and quick
    // enough for gold (except Level02's, which its key drive beats), the key drive of Level01 is a good run.
    [Theory]
    [InlineData("Level01", "level01-win.json", Medal.Gold)]
    [InlineData("Level01", "level01-keys-win.json", Medal.Silver)]
    [InlineData("Level02", "level02-win.json", Medal.Silver)]
    [InlineData("Level02", "level02-keys-win.json", Medal.Gold)]
    [InlineData("Level03", "level03-win.json", Medal.Gold)]
    [InlineData("Level04", "level04-win.json", Medal.Gold)]
    [InlineData("Level05", "level05-win.json", Medal.Gold)]
    [InlineData("Level06", "level06-win.json", Medal.Gold)]
    [InlineData("Level07", "level07-win.json", Medal.Gold)]
    [InlineData("Level08", "level08-win.json", Medal.Gold)]
    public void The_committed_drives_earn_the_medals_they_set(string level, string file, Medal medal)
    {
        var recording = InputRecording.Load(Path.Combine(LevelRun.AssetsRoot, "recordings", file));
        using var run = new LevelRun(level, recording);
        var race = run.Race;

        run.Host.RunUntil(() => race.raceCompleted, maxSeconds: 8 + race.timeLimit + 2);

        Assert.True(race.raceWon, $"{file} no longer wins");
        Assert.Equal(medal, (Medal)race.medal);
        Assert.Equal((int)medal, run.Prefs.GetInt(StoredKeys.Medal(level), -1));
    }
}
