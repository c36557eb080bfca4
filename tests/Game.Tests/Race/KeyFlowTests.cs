/*
 * Drives whole levels by key presses and checks pausing, menus, restarting, focus, touch pads and
 * ads. Most tests go through the nested Level, whose Key method presses a key and runs three
 * frames, so its effect can be asserted straight away. Level looks up the game and race
 * controllers afresh on each access; a test that expects a restart therefore keeps the earlier
 * object and compares it with the new one. The win test replays a recording through LevelRun
 * instead, and the ad test builds its own engine because it needs stored ad ids and ad settings.
 */
using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Ads;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Storage;
using BayRush.Platform.Ui;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Race;

/// <summary>
/// The shipped levels played from the keyboard: every key goes in through the input source and reaches
/// the game only through the scene's own buttons, as a click would.
/// </summary>
public sealed class KeyFlowTests
{
    public static TheoryData<string> Levels => new() { "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Escape_pauses_and_resumes_cancels_the_quit_question_and_R_restarts_from_the_pause_menu(string level)
    {
        using var s = new Level(level);
        // The countdown takes 8 seconds, so half a second later the controls are on.
        s.Scene.Seconds(8.5f);
        var game = s.Game;
        Assert.True(s.Car.controlsEnabled);

        s.Key(Key.Escape);
        Assert.True(game.pause);
        Assert.True(game.pauseMenu!.ActiveSelf);
        Assert.Equal(0f, s.Engine.Time.TimeScale);

        s.Key(Key.Escape);
        Assert.False(game.pause);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        Assert.False(game.pauseMenu.ActiveSelf);
        Assert.True(s.Car.controlsEnabled);

        // Paused again, Tab to Quit and press it: Escape takes the question back, not the pause.
        s.Key(Key.Escape);
        s.TabTo(s.Button("Canvas/PauseMenu/Quit"));
        s.Key(Key.Enter);
        Assert.True(game.quitMenu!.ActiveSelf);
        s.Key(Key.Escape);
        Assert.False(game.quitMenu.ActiveSelf);
        Assert.True(game.pause);
        Assert.False(s.Engine.QuitRequested);

        s.Key(Key.KeyR);
        // A restart loads the scene again, so the lookup returns a new controller while game still
        // refers to the old one.
        Assert.NotSame(game, s.Game);
        Assert.Equal(level, s.Engine.Scenes.ActiveSceneName);
        Assert.False(s.Game.pause);
        // The key press runs three frames of 0.02 s, so a fresh countdown from 8 has lost about
        // 0.06 s at most.
        Assert.InRange(s.Game.startRaceCountDown, 7.8f, 8f);
    }

    [Fact]
    public void After_a_loss_Escape_does_nothing_Enter_and_R_restart_and_M_goes_to_the_main_menu()
    {
        using var s = new Level("Level01");
        var first = s.Lose();
        s.Key(Key.Escape);
        Assert.False(s.Game.pause);
        // A key user now: the focus shows, on Restart, since Next cannot be pressed after a loss.
        Assert.True(s.Button("Canvas/EndPanel/Restart").FocusShown);

        // Enter presses whatever has the focus, which the check above has shown to be Restart.
        s.Key(Key.Enter);
        Assert.NotSame(first, s.Race);
        Assert.Equal("Level01", s.Engine.Scenes.ActiveSceneName);
        Assert.False(s.Race.raceCompleted);

        var second = s.Lose();
        s.Key(Key.KeyR);
        Assert.NotSame(second, s.Race);
        Assert.False(s.Race.raceCompleted);

        s.Lose();
        s.Key(Key.KeyM);
        Assert.Equal("MainMenu", s.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void After_a_win_Enter_presses_Next_race()
    {
        // The committed winning drive, then the keys a player would press on the result panel.
        var text = File.ReadAllText(Path.Combine(LevelRun.AssetsRoot, "recordings", "level01-win.json"));
        // The last ] closes the recording's list of events. The text is cut just before it, two
        // events are added and the list and object are closed again. This needs that list to be
        // the last one in the file and not empty, or the added comma would break the JSON.
        int end = text.LastIndexOf(']');
        text = text[..end] + """, { "at": 29.0, "keys": ["Tab"] }, { "at": 29.5, "keys": ["Enter"] } ] }""";
        using var run = new LevelRun("Level01", InputRecording.Parse(text, "win-then-keys"));
        // Stops between the Tab at 29.0 and the Enter at 29.5, so the focus can be checked before
        // it is used.
        run.Host.RunUntil(() => run.Engine.Time.UnscaledTimeSinceStart >= 29.2, maxSeconds: 40);
        Assert.True(run.Race.raceWon);
        var next = run.Engine.FindByName("Canvas")!.Transform.Find("EndPanel/Next")!.SceneObject.GetComponent<Button>()!;
        Assert.True(next.FocusShown);

        run.Host.RunUntil(() => run.Engine.Scenes.ActiveSceneName != "Level01", maxSeconds: 2);
        Assert.Equal("Level02", run.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void While_racing_the_arrows_drive_and_neither_they_nor_Tab_take_a_focus()
    {
        using var s = new Level("Level01");
        s.Scene.Seconds(8.5f);
        // Held rather than pressed, so the arrow stays down through the Tab and the seconds that
        // follow.
        s.Scene.Input.Hold(Key.ArrowUp);
        s.Key(Key.Tab);
        s.Scene.Input.Hold(Key.ArrowLeft);
        s.Scene.Seconds(1.5f);

        Assert.True(s.Car.speed > 1f, $"speed {s.Car.speed}");
        // Steering to the left is a negative angle.
        Assert.True(s.Car.CurrentSteerAngle < 0f, $"steer {s.Car.CurrentSteerAngle}");
        Assert.False(s.Game.pause);
        Assert.DoesNotContain(s.Engine.FindObjectsOfType<Selectable>(), b => b.FocusShown);
    }

    [Fact]
    public void At_a_keyboard_the_pads_stay_hidden_and_the_key_hint_fades_after_GO_until_a_finger_touches()
    {
        using var s = new Level("Level01");
        var hint = s.Engine.FindObjectOfType<ControlsHint>()!;
        var group = hint.GetComponent<Group>()!;
        s.Scene.Steps(2);
        Assert.Equal(4, hint.touchPads.Count);
        Assert.All(hint.touchPads, p => Assert.False(p.ActiveSelf));
        Assert.True(s.Button("Canvas/Controls/PauseButton").SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, group.Alpha);

        // The hint is fully gone secondsAfterGo after GO, so half a fade earlier it is about half
        // visible. With 4 s and a 1 s fade, the wait would be 8.1 + 4 - 0.5 = 11.6 s. The wide
        // range absorbs the small offset of the start.
        s.Scene.Seconds(8.1f + hint.secondsAfterGo - (hint.fadeSeconds / 2));
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        s.Key(Key.Escape);
        Assert.Equal(0f, group.Alpha);    // never over the pause menu
        s.Key(Key.Escape);
        // By now the fade has run out, so the hint must not come back after the pause.
        s.Scene.Seconds(hint.fadeSeconds);
        Assert.Equal(0f, group.Alpha);

        s.Scene.Input.Touch(10, 10);
        s.Scene.Steps(2);
        Assert.All(hint.touchPads, p => Assert.True(p.ActiveSelf));
    }

    [Fact]
    public void Escape_goes_through_the_pause_buttons_ad_and_the_shown_ad_takes_the_next_Escape()
    {
        var store = new MemoryPreferenceStore();
        // The ids go into the store before the engine is created, so the level finds them when it
        // loads.
        store.SetString(StoredKeys.AdMobID, "app-id");
        store.SetString(StoredKeys.AdMobInterstitial1, "unit-1");
        var settings = new GameSettings();
        // The short latency has an ad ready long before the first Escape at 9 s. The long
        // auto-close keeps it from closing by itself, so its disappearance can be credited to the
        // key.
        settings.AdStandIn.AdMob.LatencySeconds = 0.1;
        settings.AdStandIn.AutoCloseSeconds = 1000;
        var input = new ScriptedInput();
        using var engine = TestEngines.Create(assets: Scene.AssetsRoot, prefs: store, settings: settings, frameDelta: 0.02f,
                                              components: TestEngines.Game);
        engine.InputSource = input;
        var host = new HeadlessHost(engine, framesPerSecond: 50);
        engine.Scenes.LoadSceneNow("Level01");
        // Inside this test the name Key means this function, which is why the calls below write
        // the enum out as Platform.Input.Key.
        void Key(Key key)
        {
            input.Press(key);
            for (int i = 0; i < 3; i++)
                host.Step();
        }
        host.RunSeconds(9);
        var game = engine.FindObjectOfType<GameController>()!;

        Key(Platform.Input.Key.Escape);
        // One Escape does both: the ad is shown and the game is paused beneath it.
        Assert.NotNull(engine.FindObjectOfType<InterstitialOverlay>());
        Assert.True(game.pause);

        Key(Platform.Input.Key.Escape);   // closes the ad over the pause menu, nothing beneath
        Assert.Null(engine.FindObjectOfType<InterstitialOverlay>());
        Assert.True(game.pause);

        Key(Platform.Input.Key.Escape);
        Assert.False(game.pause);
    }

    /// <summary>A shipped level at 50 frames a second with keys from code.</summary>
    private sealed class Level : IDisposable
    {
        public Level(string name) => Scene = new Scene(name);

        public Scene Scene { get; }
        public Engine Engine => Scene.Engine;
        public GameController Game => Engine.FindObjectOfType<GameController>()!;
        public RaceController Race => Engine.FindObjectOfType<RaceController>()!;
        public BayRush.Game.Vehicles.CarController Car => Race.carController!;

        /// <summary>
        /// Find searches below the canvas, so the leading part is cut off: "Canvas/PauseMenu/Quit"
        /// becomes "PauseMenu/Quit". The path must start with "Canvas/", as those seven characters
        /// are dropped unchecked.
        /// </summary>
        public Button Button(string path) => Engine.FindByName("Canvas")!.Transform.Find(path["Canvas/".Length..])!.SceneObject.GetComponent<Button>()!;

        /// <summary>Down for a frame, then up, then a frame for what it opened to show.</summary>
        public void Key(Key key)
        {
            Scene.Input.Press(key);
            Scene.Host.Step();
            Scene.Host.Step();
            Scene.Host.Step();
        }

        public void TabTo(Button button)
        {
            // Gives up after 20 presses, so a button that cannot take the focus fails the test
            // instead of hanging it. If the focus is already there, no key is pressed.
            for (int i = 0; i < 20 && !button.FocusShown; i++)
                Key(Platform.Input.Key.Tab);
            Assert.True(button.FocusShown, $"Tab never reached {button.SceneObject.Name}");
        }

        /// <summary>Runs the countdown, then lets the clock run out.</summary>
        public RaceController Lose()
        {
            // Taken before the race ends and returned, so the caller can tell it from the
            // controller a restart creates.
            var race = Race;
            Scene.Seconds(8.2f);
            // The limit counts down, so 0.05 s lasts about three frames of 0.02 s; the ten frames
            // below are ample.
            race.timeLimit = 0.05f;
            // Frames, not steps: the end of the race freezes the physics.
            for (int i = 0; i < 10; i++)
                Scene.Host.Step();
            Assert.True(race.raceCompleted && !race.raceWon);
            return race;
        }

        public void Dispose() => Scene.Dispose();
    }
}
