/*
 * Checks how the game controller runs a race and moves between scenes. The first class plays real
 * levels frame by frame: countdown, pause, stored options and quitting. The second writes tiny
 * scene files and a build order to a temp folder, so that scene changes, restarts and the loading
 * screen can be tested without real levels. Scene loads take effect on a later host step, so tests
 * step the host after asking for one. The time scale is shared by the engine and is checked
 * wherever a scene or pause changes it.
 */
using System.Numerics;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Race;

/// <summary>
/// Calls the controller's operations directly on a running level. Some take effect at once and
/// others on the next frame, which is why the assertions stand before or after a call to Frames.
/// </summary>
public class GameControllerTests
{
    [Fact]
    public void The_clock_starts_when_the_8_second_countdown_expires()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        // 7.9 and then 0.2 more seconds bracket the 8 second mark, so the switch must fall between
        // the two checks.
        level.Seconds(7.9f);
        Assert.False(level.Race.startClock);
        Assert.False(level.Car!.Car.controlsEnabled);
        level.Seconds(0.2f);
        Assert.True(level.Race.startClock);
        Assert.True(level.Car.Car.controlsEnabled);
        // At most about 0.1 seconds have passed since the start, so the tolerance also proves that
        // the countdown is not counted as race time.
        Assert.Equal(0f, level.Race.raceTime, 0.15f);
    }

    [Fact]
    public void Traffic_held_for_the_start_drives_off_in_the_frame_the_player_gets_the_controls()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        var held = new TrafficCar(level.Scene, prop: false, new Vector3(30, 0.5f, 0), kinematic: true, new Vector3(30, 0.5f, 50));
        held.Set("waitForRelease", true);
        // The control case: without the flag, a traffic car has its controls from the first frame,
        // so the other one's wait comes from the flag.
        var free = new TrafficCar(level.Scene, prop: false, new Vector3(-30, 0.5f, 0), kinematic: true, new Vector3(-30, 0.5f, 50));
        var heldEngine = (CarEngine)held.Driver;

        level.Frames(1);
        Assert.True(((CarEngine)free.Driver).controlsEnabled);
        // Counts the frame already run above. The limit of 1000 ends the loop if the countdown
        // never expires.
        int frames = 1;
        while (!level.Car!.Car.controlsEnabled && frames < 1000)
        {
            // Checked before a step while the player still waits; the assertion after the loop
            // then proves the release falls in the very frame the player's does.
            Assert.False(heldEngine.controlsEnabled);
            level.Frames(1);
            frames++;
        }
        Assert.True(heldEngine.controlsEnabled);
        // A frame lasts 0.02 seconds, so 8 seconds are about 400 frames.
        Assert.InRange(frames * 0.02f, 7.9f, 8.1f);
        // Its first driving step is the player's first step with the controls.
        Assert.All(held.Wheels, w => Assert.Equal(0f, w.MotorTorque));
        level.Frames(1);
        Assert.All(held.Wheels, w => Assert.Equal(80f, w.MotorTorque));
    }

    [Fact]
    public void Pausing_in_the_countdown_resumes_where_it_stood()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        level.Seconds(4f);
        // The same method pauses and resumes: the first call stops the game and the next one
        // continues it.
        level.Game.Pause();
        level.Frames(1);
        float stood = level.Game.startRaceCountDown;
        Assert.True(level.Game.pauseMenu!.ActiveSelf);
        Assert.True(level.Game.pauseBG!.ActiveSelf);
        Assert.False(level.Game.controlButtons!.interactable);
        // 500 frames are 10 seconds, longer than the 4 left on the countdown, so a countdown that
        // kept running would have started the race.
        level.Frames(500);
        Assert.Equal(stood, level.Game.startRaceCountDown);
        Assert.InRange(stood, 3.9f, 4.05f);
        Assert.False(level.Race.startClock);

        level.Game.Pause();
        // The time scale is back right after the call, while the menus follow on the next frame.
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        level.Frames(1);
        Assert.False(level.Game.pauseMenu!.ActiveSelf);
        Assert.False(level.Game.pauseBG.ActiveSelf);
        Assert.True(level.Game.controlButtons.interactable);
    }

    [Fact]
    public void Pausing_a_race_stops_the_clock_and_resuming_gives_the_car_back_within_two_frames()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        level.RunCountdown();
        level.Seconds(1f);
        level.Game.Pause();
        level.Frames(1);
        float time = level.Race.raceTime, limit = level.Race.timeLimit;
        Assert.False(level.Car!.Car.controlsEnabled);
        level.Frames(200);
        // Compared without a tolerance, since a paused race must add nothing at all to the time or
        // take anything from the limit.
        Assert.Equal((time, limit), (level.Race.raceTime, level.Race.timeLimit));

        level.Game.Pause();
        Assert.Equal(1f, level.Engine.Time.TimeScale);
        level.Frames(2);
        Assert.True(level.Car.Car.controlsEnabled);
        Assert.True(level.Race.raceTime > time);
    }

    [Fact]
    public void Resuming_after_the_race_ended_keeps_the_game_frozen()
    {
        using var level = new RaceLevel("Level02", prefs: p => p.SetInt("CreditsTotal", 100));
        level.RunCountdown();
        level.End(won: false);
        level.Game.Pause();
        level.Frames(2);
        // The second call would resume a running race, but after the end it may only close the
        // pause menu: the time scale stays 0 and the car keeps its controls off.
        level.Game.Pause();
        level.Frames(10);

        Assert.Equal(0f, level.Engine.Time.TimeScale);
        Assert.False(level.Car!.Car.controlsEnabled);
        Assert.False(level.Game.pauseMenu!.ActiveSelf);
        Assert.Equal(100, level.Prefs.GetInt("CreditsTotal"));
    }

    [Theory]
    [InlineData(null, 0, true, false, false)]   // empty store: low quality, whatever the platform's default
    [InlineData(1, 1, false, true, false)]
    [InlineData(2, 2, false, false, true)]
    [InlineData(5, 2, false, false, false)]     // a value the options never write: quality and toggles stay
    [InlineData(-1, 2, false, false, false)]
    public void Stored_quality_is_applied_and_its_toggle_set_without_calling_bindings(int? stored, int quality, bool low, bool med, bool hi)
    {
        // A null case leaves the key out, which is different from storing the default.
        using var level = new RaceLevel("Level01", parkingJudge: false, prefs: p => { if (stored is { } q) p.SetInt("QualitySettings", q); });
        // The engine stands at level 2 before the first frame, which is why the unknown values 5
        // and -1 are expected to leave 2.
        Assert.Equal(2, level.Engine.Graphics.QualityLevel);
        int notified = 0;
        // Subscribed before the first frame, in which the stored options are applied, so any
        // notifying change to a toggle would be counted.
        foreach (var t in new[] { level.Game.lowQualityToggle!, level.Game.medQualityToggle!, level.Game.hiQualityToggle!, level.Game.soundToggle! })
            t.ValueChanged += _ => notified++;
        level.Frames(1);

        Assert.Equal(quality, level.Engine.Graphics.QualityLevel);
        Assert.Equal((low, med, hi), (level.Game.lowQualityToggle!.IsOn, level.Game.medQualityToggle!.IsOn, level.Game.hiQualityToggle!.IsOn));
        Assert.True(level.Game.soundToggle!.IsOn);
        Assert.Equal(0, notified);
        // Starting with an empty store must not write the default back.
        Assert.False(level.Prefs.HasKey("SoundStatus"));
    }

    [Theory]
    [InlineData(null, false, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(7, false, false)]   // neither the audio nor the toggle is touched
    public void Stored_sound_status_sets_the_audio_pause_and_the_toggle(int? stored, bool paused, bool toggleOn)
    {
        using var level = new RaceLevel("Level01", parkingJudge: false, prefs: p => { if (stored is { } s) p.SetInt("SoundStatus", s); });
        // For 7 the level is left as it starts, with the audio running and the toggle off, and has
        // to stay like that.
        if (stored != 7)
        {
            // Start from the other setting, as a previous scene may leave the audio, so only the stored one can show.
            level.Game.soundToggle!.SetIsOnWithoutNotify(!toggleOn);
            level.Engine.Audio.Paused = !paused;
        }
        level.Frames(1);
        Assert.Equal((paused, toggleOn), (level.Engine.Audio.Paused, level.Game.soundToggle!.IsOn));
    }

    [Fact]
    public void The_sound_option_flips_and_stores_and_the_quality_option_stores_the_last_toggle_on()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        level.Frames(1);
        level.Game.SoundOption();
        Assert.Equal((0, true, false), (level.Prefs.GetInt("SoundStatus", -1), level.Engine.Audio.Paused, level.Game.soundToggle!.IsOn));
        level.Game.SoundOption();
        Assert.Equal((1, false, true), (level.Prefs.GetInt("SoundStatus", -1), level.Engine.Audio.Paused, level.Game.soundToggle.IsOn));

        // Low is already on from the empty store, so all three are on now. The last of low, medium
        // and high wins, which stores 2.
        level.Game.medQualityToggle!.SetIsOnWithoutNotify(true);
        level.Game.hiQualityToggle!.SetIsOnWithoutNotify(true);
        level.Game.ChangeQualitySettings();
        Assert.Equal((2, 2), (level.Prefs.GetInt("QualitySettings", -1), level.Engine.Graphics.QualityLevel));

        // With no toggle on there is nothing to choose, so the stored 2 must survive the call.
        foreach (var t in new[] { level.Game.lowQualityToggle!, level.Game.medQualityToggle, level.Game.hiQualityToggle })
            t.SetIsOnWithoutNotify(false);
        level.Game.ChangeQualitySettings();
        Assert.Equal(2, level.Prefs.GetInt("QualitySettings", -1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Choosing_a_quality_applies_it_and_stores_it(int chosen)
    {
        // Another level than the chosen one (0 starts from 1, 1 from 2, 2 from 0), so the result
        // cannot be left over from before.
        int before = (chosen + 1) % 3;
        using var level = new RaceLevel("Level01", parkingJudge: false, prefs: p => p.SetInt("QualitySettings", before));
        level.Frames(1);
        Assert.Equal(before, level.Engine.Graphics.QualityLevel);
        var toggles = new[] { level.Game.lowQualityToggle!, level.Game.medQualityToggle!, level.Game.hiQualityToggle! };
        for (int i = 0; i < toggles.Length; i++)
            toggles[i].SetIsOnWithoutNotify(i == chosen);

        // The choice must reach three places: the controller's field, the engine and the store.
        level.Game.ChangeQualitySettings();

        Assert.Equal((chosen, chosen, chosen), (level.Game.qualitySettings, level.Engine.Graphics.QualityLevel, level.Prefs.GetInt("QualitySettings", -1)));
    }

    [Fact]
    public void Quit_asks_first_and_ends_only_on_confirm()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        level.Frames(1);
        level.Game.QuitGame();
        Assert.True(level.Game.quitMenu!.ActiveSelf);
        Assert.False(level.Engine.QuitRequested);
        // Cancelling must leave the dialog usable, so it is opened a second time before
        // confirming.
        level.Game.QuitCancel();
        Assert.False(level.Game.quitMenu!.ActiveSelf);
        level.Game.QuitGame();
        level.Game.QuitConfirm();
        Assert.True(level.Engine.QuitRequested);
    }
}

/// <summary>Scene changes over a build order of small scene files in a temp folder.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "bayrush-flow-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The order matters: the next race is the following entry. After Level08 comes Loading, which
    /// is no race, so the last level has to go back to Level01.
    /// </summary>
    private static readonly string[] order = ["Boot", "MainMenu", "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Loading"];

    public SceneFlowTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "build.json"), "{\"scenes\": [" + string.Join(", ", order.Select(s => $"\"{s}\"")) + "]}");
        foreach (var s in order)
        {
            // A scene gets only the components its tests need. The menu has a game controller but
            // no race, and the loading screen has just the component that counts.
            string components = s switch
            {
                "Loading" => """{ "type": "NextLevel", "loadingText": "Label" }""",
                "Boot" => """{ "type": "PlayerWealth" }""",
                "MainMenu" => """{ "type": "PlayerWealth" }, { "type": "GameController" }""",
                _ => """{ "type": "PlayerWealth" }, { "type": "RaceController" }, { "type": "EarningsController" }, { "type": "GameController" }""",
            };
            // With two dollar signs, single braces stay JSON and only double braces are filled in.
            // The Label object is what the loading screen's loadingText refers to by name.
            File.WriteAllText(Path.Combine(root, "scenes", s + ".json"), $$"""
                { "objects": [ { "name": "Label", "components": [ { "type": "Label" } ] }, { "name": "Game", "components": [ {{components}} ] } ] }
                """);
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Builds an engine on the temp scenes, with frames of 0.02 seconds to match the host's 50 per
    /// second, and steps once so that the components have started. The caller has to dispose the
    /// engine.
    /// </summary>
    private (Engine Engine, HeadlessHost Host) Start(string scene, IPreferenceStore? prefs = null)
    {
        var engine = TestEngines.Create(assets: root, prefs: prefs ?? new MemoryPreferenceStore(), input: new ScriptedInput(),
                                        frameDelta: 0.02f, components: TestEngines.Game);
        var host = new HeadlessHost(engine, framesPerSecond: 50);
        engine.Scenes.LoadSceneNow(scene);
        host.Step();
        return (engine, host);
    }

    [Theory]
    [InlineData("MainMenu", "Level01")]
    [InlineData("Level01", "Level02")]
    [InlineData("Level03", "Level04")]
    [InlineData("Level07", "Level08")]
    [InlineData("Level08", "Level01")]
    public void Next_race_opens_the_next_scene_in_build_order_and_the_last_level_the_first(string from, string to)
    {
        var (engine, host) = Start(from);
        using var _ = engine;
        // A finished or paused race leaves the time scale at 0; starting the next one has to
        // restore it, or the new level would stand still.
        engine.Time.TimeScale = 0f;
        engine.FindObjectOfType<GameController>()!.StartRace();
        Assert.Equal(1f, engine.Time.TimeScale);
        // The call only asks for the scene; the change happens in this step.
        host.Step();
        Assert.Equal(to, engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Restart_reloads_the_level_from_scratch_and_stores_nothing()
    {
        var (engine, host) = Start("Level05");
        using var _ = engine;
        var earnings = engine.FindObjectOfType<EarningsController>()!;
        // Coins and a changed time limit are state that only a real reload throws away.
        earnings.AddCoins(300);
        engine.FindObjectOfType<RaceController>()!.timeLimit = 12f;
        engine.Time.TimeScale = 0f;
        engine.FindObjectOfType<GameController>()!.RestartRace();
        host.Step();

        Assert.Equal("Level05", engine.Scenes.ActiveSceneName);
        Assert.Equal(1f, engine.Time.TimeScale);
        // A new instance proves that the scene was rebuilt and not just reset in place.
        Assert.NotSame(earnings, engine.FindObjectOfType<EarningsController>());
        Assert.Equal(0, engine.FindObjectOfType<EarningsController>()!.coinsCreditsEarned);
        Assert.Equal(60f, engine.FindObjectOfType<RaceController>()!.timeLimit);
        Assert.False(engine.Prefs.HasKey("CreditsTotal"));
    }

    [Fact]
    public void Main_menu_leaves_the_time_scale_to_the_menus_own_controller()
    {
        var (engine, host) = Start("Level02");
        using var _ = engine;
        engine.Time.TimeScale = 0f;
        engine.FindObjectOfType<GameController>()!.ReturnToMainMenu();
        // Still 0 after the call. The first step below switches the scene, and in the second the
        // menu's own controller sets the scale to 1.
        Assert.Equal(0f, engine.Time.TimeScale);
        host.Step();
        Assert.Equal("MainMenu", engine.Scenes.ActiveSceneName);
        host.Step();
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void Reset_records_wipes_the_store_and_reloads_so_nothing_writes_old_values_back()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("CreditsTotal", 9000);
        prefs.SetFloat("BestRaceTime", 33f);
        // A key that the race does not set in these tests, to show that the whole store is wiped
        // and not just the records.
        prefs.SetString("FbID", "x");
        var (engine, host) = Start("Level03", prefs);
        using var _ = engine;
        engine.FindObjectOfType<RaceController>()!.ResetRecords();
        Assert.False(prefs.HasKey("CreditsTotal") || prefs.HasKey("BestRaceTime") || prefs.HasKey("FbID"));
        host.Step();
        host.Step();

        var race = engine.FindObjectOfType<RaceController>()!;
        // Ends a race by hand to force a write of the total. A wealth component kept from before
        // the reset would store 9000 again.
        race.raceCompleted = true;
        race.EndRace();
        Assert.Equal(5000, prefs.GetInt("CreditsTotal"));   // the reloaded scene holds the first-run credits
        Assert.Equal(0f, race.bestRaceTime);
    }

    [Fact]
    public void The_loading_screen_counts_on_physics_steps_and_asks_for_the_main_menu_after_4_seconds()
    {
        var (engine, host) = Start("Loading");
        using var _ = engine;
        var loading = engine.FindObjectOfType<NextLevel>()!;
        var label = engine.FindByName("Label")!.GetComponent<Platform.Ui.Label>()!;
        // The first pass ran inside set-up; one frame's fixed step has added to it since.
        Assert.Equal("Loading", label.Text);
        // One or two steps of 0.02 seconds, with a little room for rounding.
        Assert.InRange(loading.timer, 0.02f, 0.041f);

        var seen = new List<(double At, string Text)>();
        // The 6 second limit stops the loop if the screen never leaves, and the scene check below
        // then fails.
        while (engine.Scenes.ActiveSceneName == "Loading" && engine.Time.TimeSinceStart < 6f)
        {
            // The text is compared across one step and ignored once the scene has changed, because
            // the label belongs to the scene that was left.
            string before = label.Text;
            host.Step();
            if (engine.Scenes.ActiveSceneName == "Loading" && label.Text != before)
                seen.Add((engine.Time.TimeSinceStartPrecise, label.Text));
        }

        Assert.Equal(new[] { "Loading.", "Loading..", "Loading..." }, seen.Select(s => s.Text));
        // One dot is added a second; the tolerance of 0.05 covers the steps in which the timer
        // crosses the mark.
        Assert.Equal(1.0, seen[0].At, 0.05);
        Assert.Equal(2.0, seen[1].At, 0.05);
        Assert.Equal(3.0, seen[2].At, 0.05);
        Assert.Equal("MainMenu", engine.Scenes.ActiveSceneName);
        Assert.InRange(engine.Time.TimeSinceStart, 4.0f, 4.15f);
    }

    [Fact]
    public void The_loading_screen_stalls_at_time_scale_0()
    {
        var (engine, host) = Start("Loading");
        using var _ = engine;
        engine.Time.TimeScale = 0f;
        // 600 frames are 12 seconds, three times what the screen normally needs. At time scale 0
        // no physics steps run, so its timer does not move and no dot appears.
        host.RunFrames(600);
        Assert.Equal("Loading", engine.Scenes.ActiveSceneName);
        Assert.Equal("Loading", engine.FindByName("Label")!.GetComponent<Platform.Ui.Label>()!.Text);
    }
}
