/*
 * Checks the starting values of a first run and that the stored keys carry the profile and best
 * times between sessions. The keys are spelled out as text, so changing one in the game fails here
 * before it loses players' saves. Two tests run a whole level, while the database test builds two
 * components by hand on a reopened file.
 */
using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Race;
using BayRush.Platform.Core;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Profile;

public sealed class StoredKeysTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: the database test creates the folder, which is why Dispose first
    /// checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bayrush-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_first_run_loads_5000_credits_one_car_car_index_0_and_no_best()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        level.Frames(1);
        var wealth = level.Engine.FindObjectOfType<PlayerWealth>()!;
        Assert.Equal((5000, 1, 1), (wealth.creditsInPossession, wealth.carsInPossession, wealth.currentActiveCar));
        Assert.Equal((0, 0f), (level.Race.activeCar, level.Race.bestRaceTime));
        Assert.Equal(5000, level.Earnings.creditsTotal);
        // These defaults come from the classes themselves where an instance is created here, apart
        // from any values a scene sets.
        Assert.Equal((500, 100, 3, 3f), (level.Earnings.finishBonus, level.PickUps!.coinsToAdd, new CheckParkingPosition().collisionsCount, new CheckParkingPosition().timeParked));
        Assert.Equal(8f, new GameController().startRaceCountDown);
        Assert.Equal(60f, new RaceController().timeLimit);
    }

    [Fact]
    public void The_key_of_a_cars_ownership_flag_is_the_prefix_and_its_number()
    {
        Assert.Equal("OwnedCarNumber12", StoredKeys.OwnedCar(12));
        Assert.Equal("OwnedCarNumber1", StoredKeys.OwnedCar(1));
    }

    [Fact]
    public void The_profile_and_the_best_time_load_from_the_database_file()
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "prefs.db");
        // The first store is closed before the second opens, so the values read below must come
        // from the file.
        using (var store = new SqlitePreferenceStore(path, new Log()))
        {
            store.SetInt("CreditsTotal", 5250);
            store.SetInt("CarsInPossession", 3);
            store.SetInt("ActiveCar", 2);
            store.SetFloat("BestRaceTime", 42.5f);
            store.SetFloat("BestTime.Level05", 61.25f);
        }

        using var reopened = new SqlitePreferenceStore(path, new Log());
        using var engine = TestEngines.Create(assets: Fixtures.Scene.AssetsRoot, prefs: reopened);
        // The scene's name selects the best time to load, here BestTime.Level05.
        engine.Scenes.CreateEmptyScene("Level05");
        var obj = SceneObject.Create(engine, "Session");
        var wealth = obj.AddComponent<PlayerWealth>();
        var race = obj.AddComponent<RaceController>();

        Assert.Equal((5250, 3, 1), (wealth.creditsInPossession, wealth.carsInPossession, wealth.currentActiveCar));
        // Both bests are loaded apart: 42.5 overall and 61.25 for this level. The texts use the
        // second one, since 61.25 seconds is 1 minute, 1 second and 25 hundredths.
        Assert.Equal((2, 42.5f, 61.25f), (race.activeCar, race.bestRaceTime, race.levelBestTime));
        // The best texts are the level's own best, which is what the HUD shows.
        Assert.Equal(("01", "01", "25"), (race.bestMinutes, race.bestSeconds, race.bestMiliseconds));
    }

    [Fact]
    public void A_lost_race_with_no_coins_stores_the_unchanged_total()
    {
        // 777 differs from the 5000 of a first run, so falling back to the default would show.
        using var level = new RaceLevel("Level02", prefs: p => p.SetInt("CreditsTotal", 777));
        level.RunCountdown();
        level.End(won: false);
        Assert.Equal(777, level.Prefs.GetInt("CreditsTotal"));
        Assert.False(level.Prefs.HasKey("BestRaceTime"));
    }
}
