/*
 * Runs whole levels and menus in a headless host and checks how they end: the race result, the
 * stored preferences, the active scene or the pause state. Input comes from a committed recording,
 * from a short script parsed in the test, or from nothing at all. Race tests step the host until
 * the race reports completion, with a cap on the time so that a race that never ends fails instead
 * of hanging. Each test makes its own LevelRun and reads the outcome from its engine, host and
 * preferences.
 */
using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Input;

namespace BayRush.Game.Tests.Levels;

/// <summary>
/// The committed level recordings, played the way the app plays <c>--input</c>: a headless host at the
/// app's default 60 frames a second on a fresh store, the recording feeding the same input path as a
/// player. Each level must be both winnable and losable.
/// </summary>
public sealed class LevelRecordingTests
{

    /// <summary>
    /// Each row is the level, the recording's file name and whether it must win.
    /// </summary>
    public static TheoryData<string, string, bool> Recordings => new()
    {
        { "Level01", "level01-win.json", true },
        { "Level01", "level01-lose.json", false },
        // Driven on the keys as a first-time player would, tapping them: they go through the key ramps.
        { "Level01", "level01-keys-win.json", true },
        { "Level02", "level02-win.json", true },
        { "Level02", "level02-lose.json", false },
        { "Level02", "level02-keys-win.json", true },
        { "Level03", "level03-win.json", true },
        { "Level03", "level03-lose.json", false },
        { "Level04", "level04-win.json", true },
        { "Level04", "level04-lose.json", false },
        { "Level05", "level05-win.json", true },
        { "Level05", "level05-lose.json", false },
        { "Level06", "level06-win.json", true },
        { "Level06", "level06-lose.json", false },
        { "Level07", "level07-win.json", true },
        { "Level07", "level07-lose.json", false },
        { "Level08", "level08-win.json", true },
        { "Level08", "level08-lose.json", false },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void Recording_EndsTheRace_AndStoresTheCredits(string level, string file, bool wins)
    {
        var recording = InputRecording.Load(Path.Combine(LevelRun.AssetsRoot, "recordings", file));
        using var run = new LevelRun(level, recording);
        var race = run.Race;
        // Read before the run, because timeLimit itself counts down and holds the time left once
        // the race is over.
        float limit = race.timeLimit;

        // 8 seconds of countdown, the whole time limit, and 2 seconds to spare.
        run.Host.RunUntil(() => race.raceCompleted, maxSeconds: 8 + limit + 2);

        Assert.True(race.raceCompleted, $"{file}: the race never ended");
        Assert.Equal(wins, race.raceWon);
        var earnings = run.Engine.FindObjectOfType<EarningsController>()!;
        // The fallback of -1 tells a total that was never stored from a real one.
        int stored = run.Prefs.GetInt(StoredKeys.CreditsTotal, -1);
        // Coins count whether the race is won or lost; only the bonus depends on the result.
        Assert.Equal(StoredKeys.CreditsTotalDefault + earnings.bonusCreditsEarned + earnings.coinsCreditsEarned, stored);
        if (wins)
        {
            // The recordings are no perfect runs, so what they leave on the clock is the player's slack.
            Assert.True(race.timeLimit >= 3f, $"{file}: only {race.timeLimit:0.00} s left");
            // 500 credits for each second left, rounded to a whole second with halves going to the
            // even number: 12.5 s gives 12 and 6000 credits, 13.5 s gives 14 and 7000.
            Assert.Equal(500 * (int)Math.Round(race.timeLimit, MidpointRounding.ToEven), earnings.bonusCreditsEarned);
            // An empty store has no best, so the first win is the record.
            Assert.Equal(race.raceTime, run.Prefs.GetFloat(StoredKeys.BestRaceTime, -1f));
        }
        else
        {
            // A lost race pays no bonus and must leave no best time, so the read below falls back
            // to -1.
            Assert.Equal(0, earnings.bonusCreditsEarned);
            Assert.Equal(-1f, run.Prefs.GetFloat(StoredKeys.BestRaceTime, -1f));
        }
    }

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level05")]
    [InlineData("Level08")]
    public void NoInput_LosesByTimeOut_AfterTheCountdownAndTheLimit(string level)
    {
        using var run = new LevelRun(level, recording: null);
        float limit = run.Race.timeLimit;

        run.Host.RunUntil(() => run.Race.raceCompleted, maxSeconds: 8 + limit + 2);

        Assert.True(run.Race.raceCompleted);
        Assert.False(run.Race.raceWon);
        // With a limit of 60 the race must end between 68.0 and 68.2 seconds; the 0.2 allows about
        // 12 frames for the end to register.
        Assert.InRange(run.Host.SecondsRun, 8 + limit, 8 + limit + 0.2);
    }

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level03")]
    [InlineData("Level05")]
    [InlineData("Level07")]
    public void HoldingTheThrottleAlone_NeverWinsARaceLevel(string level)
    {
        // Full throttle from "GO!" to the end, no steering: the course must make the player drive.
        var throttle = InputRecording.Parse("""
            { "segments": [ { "from": 8.0, "to": 100, "axes": { "Vertical": 1 } } ] }
            """, "throttle");
        using var run = new LevelRun(level, throttle);
        float limit = run.Race.timeLimit;

        run.Host.RunUntil(() => run.Race.raceCompleted, maxSeconds: 8 + limit + 2);

        Assert.True(run.Race.raceCompleted);
        Assert.False(run.Race.raceWon, $"{level}: won with {run.Race.timeLimit:0.00} s left on the throttle alone");
    }

    [Fact]
    public void EveryBuildScene_LoadsAndRuns()
    {
        // No scene is loaded at the start, so one engine goes through the whole build order and
        // each scene also has to replace the one before it.
        using var run = new LevelRun(scene: null, recording: null);
        foreach (string scene in run.Engine.Scenes.BuildOrder)
        {
            run.Engine.Scenes.LoadSceneNow(scene);
            // One second is short enough that the loading screen, which moves on by itself after
            // about 4 seconds, is still the active scene at the check.
            run.Host.RunSeconds(1);
            Assert.Equal(scene, run.Engine.Scenes.ActiveSceneName);
        }
    }

    [Fact]
    public void MainMenu_ShowsTheStoredCredits_AndPlayOpensTheFirstLevel()
    {
        using var run = new LevelRun("MainMenu", recording: null);
        run.Prefs.SetInt(StoredKeys.CreditsTotal, 7350);
        // The menu is loaded a second time so that it starts with the credits just stored; the
        // first load happened before they were written.
        run.Engine.Scenes.LoadSceneNow("MainMenu");
        run.Host.RunFrames(2);
        Assert.Equal("7350 €", run.Engine.FindByName("Credits")!.GetComponent<BayRush.Platform.Ui.Label>()!.Text);

        run.Engine.FindByName("Play")!.GetComponent<BayRush.Platform.Ui.Button>()!.Click();
        // The click only asks for the level; the frames give the scene change time to take place.
        run.Host.RunFrames(2);

        Assert.Equal("Level01", run.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void LoadingScreen_HandsOverToTheMainMenu()
    {
        using var run = new LevelRun("Loading", recording: null);

        run.Host.RunUntil(() => run.Engine.Scenes.ActiveSceneName == "MainMenu", maxSeconds: 6);

        Assert.Equal("MainMenu", run.Engine.Scenes.ActiveSceneName);
        // Bounded on both sides: the screen must stay up for its 4 seconds and then hand over
        // within 0.2.
        Assert.InRange(run.Host.SecondsRun, 4.0, 4.2);
    }

    [Fact]
    public void PauseMenu_ClickedThrough_SetsTheOptionsAndResumes()
    {
        // Pause, Medium quality, sound off, Resume: aimed at the buttons' places on the reference canvas.
        var clicks = InputRecording.Parse("""
            { "segments": [
              { "at": 10.0, "click": { "x": 1222, "y": 58 } },
              { "at": 11.0, "click": { "x": 680, "y": 444 } },
              { "at": 11.5, "click": { "x": 440, "y": 348 } },
              { "at": 12.0, "click": { "x": 505, "y": 152 } } ] }
            """, "clicks");
        using var run = new LevelRun("Level02", clicks);
        var game = run.Engine.FindObjectOfType<GameController>()!;

        // Stops between the sound click at 11.5 and the Resume click at 12.0, so the game must
        // still be paused here.
        run.Host.RunSeconds(11.8);
        Assert.True(game.pause);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        // The host's clock and the recording run on while TimeScale is 0, otherwise the Resume
        // click would never arrive.
        run.Host.RunSeconds(1.0);

        Assert.False(game.pause);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        // Medium is stored as 1 and sound off as 0; -1 would mean that the click missed its button
        // and nothing was saved.
        Assert.Equal(1, run.Prefs.GetInt(StoredKeys.QualitySettings, -1));
        Assert.Equal(0, run.Prefs.GetInt(StoredKeys.SoundStatus, -1));
        // The pause came at 10 seconds, after the 8 second countdown, so the race clock must still
        // be started after resuming.
        Assert.True(run.Race.startClock);
    }

    [Fact]
    public void QuitFromThePauseMenu_EndsTheGameOnlyOnConfirm()
    {
        var clicks = InputRecording.Parse("""
            { "segments": [
              { "at": 2.0, "click": { "x": 1222, "y": 58 } },
              { "at": 3.0, "click": { "x": 775, "y": 226 } },
              { "at": 4.0, "click": { "x": 520, "y": 403 } } ] }
            """, "clicks");
        using var run = new LevelRun("Level01", clicks);

        // Half a second after the click that opens the quit menu and half a second before the one
        // that confirms it.
        run.Host.RunSeconds(3.5);
        Assert.True(run.Engine.FindByName("QuitMenu")!.ActiveSelf);
        Assert.False(run.Engine.QuitRequested);
        run.Host.RunSeconds(1.0);

        Assert.True(run.Engine.QuitRequested);
    }
}
