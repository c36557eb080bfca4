using BayRush.Game.Ads;
using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Ads;

/// <summary>
/// The shipped menu and levels under an interstitial: nothing of the game moves while the card is up,
/// and the game goes on with the time scale it had (or set behind the card) once it closes.
/// </summary>
public class InterstitialHoldTests
{
    /// <summary>A shipped scene at 60 frames a second with the stand-in's default answers and stored ad identifiers.</summary>
    private sealed class Run : IDisposable
    {
        private readonly MemoryLogSink sink = new();

        public Run(string scene, GameSettings? settings = null, IPreferenceStore? store = null)
        {
            store ??= new MemoryPreferenceStore();
            store.SetString(StoredKeys.AdMobID, "app-id");
            store.SetString(StoredKeys.AdMobInterstitial1, "unit-1");
            store.SetString(StoredKeys.FbIDInterstitial1, "fb-placement");
            Engine = TestEngines.Create(assets: LevelRun.AssetsRoot, prefs: store, log: new Log(LogLevel.Information, sink),
                                        settings: settings ?? new GameSettings(), components: TestEngines.Game,
                                        // A store that refuses writes makes components fail; the run goes on as the app's would.
                                        rethrow: store is not RefusingStore);
            Host = new HeadlessHost(Engine, framesPerSecond: 60);
            Engine.Scenes.LoadSceneNow(scene);
        }

        public Engine Engine { get; }
        public HeadlessHost Host { get; }
        public GameTime Time => Engine.Time;
        public GameController Game => Engine.FindObjectOfType<GameController>()!;
        public string SceneName => Engine.Scenes.ActiveSceneName;
        public int Showing => Engine.AdStandIn.ShowingCount;
        public IEnumerable<LogEntry> Errors => sink.Entries.Where(e => e.Level == LogLevel.Error);

        public void Seconds(double seconds) => Host.RunSeconds(seconds);

        /// <summary>Runs one frame in which <paramref name="press"/> happens, as a button press would.</summary>
        public void Press(Action press)
        {
            Engine.MainThread.Post(press);
            Host.Step();
        }

        public void UntilClosed()
        {
            while (Showing > 0)
            {
                Assert.True(Host.SecondsRun < 60, "the card never closed");
                Host.Step();
            }
        }

        /// <summary>The clocks and where everything stands: none of it may change while a card is up.</summary>
        public (double time, long steps, float countdown, float raceTime, float timeLimit, string poses) Still()
        {
            var race = Engine.FindObjectOfType<RaceController>();
            var poses = new System.Text.StringBuilder();
            foreach (var c in Engine.FindObjectsOfType<Component>())
            {
                var t = c.SceneObject.Transform;
                poses.Append(t.Position).Append(t.Rotation).Append(';');
            }
            return (Time.TimeSinceStartPrecise, Time.FixedStepCount, Game.startRaceCountDown, race?.raceTime ?? 0, race?.timeLimit ?? 0, poses.ToString());
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>A store whose writes fail once <see cref="Refuse"/> is set, as a full or read-only disk does.</summary>
    private sealed class RefusingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore inner = new();
        public bool Refuse;

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Check(); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Check(); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Check(); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) { Check(); inner.DeleteKey(key); }
        public void DeleteAll() { Check(); inner.DeleteAll(); }

        private void Check()
        {
            if (Refuse)
                throw new PreferenceStoreException("prefs.db", "Cannot save to the preference store prefs.db: the disk is full.");
        }
    }

    private static void Play(Run run) => run.Engine.FindObjectOfType<AdController>()!.PlayButtonAd();

    private static void Next(Run run) => run.Engine.FindObjectOfType<AdControllerInGame>()!.NextRaceButtonAd();

    [Theory]
    [InlineData("MainMenu", "Level01")]
    [InlineData("Level01", "Level02")]
    public void The_level_behind_Play_or_Next_stands_still_under_the_card_and_counts_down_once_it_closes(string from, string to)
    {
        using var run = new Run(from);
        run.Seconds(1.5);
        run.Press(from == "MainMenu" ? () => Play(run) : () => Next(run));
        // Loaded in the same step as the show, and started behind the card.
        Assert.Equal((to, 1), (run.SceneName, run.Showing));
        run.Host.Step();
        Assert.Equal((0f, 1f, true), (run.Time.TimeScale, run.Time.TimeScaleBehindHold, run.Engine.Audio.Silenced));
        var still = run.Still();
        Assert.Equal(8f, still.countdown);

        run.Seconds(2.5);
        Assert.Equal(1, run.Showing);
        Assert.Equal(still, run.Still());

        run.UntilClosed();
        Assert.Equal((1f, false), (run.Time.TimeScale, run.Engine.Audio.Silenced));
        run.Seconds(1);
        Assert.InRange(run.Game.startRaceCountDown, 6.95f, 7f);
        Assert.NotEqual(still.poses, run.Still().poses);
        run.Seconds(7.1);
        Assert.True(run.Engine.FindObjectOfType<RaceController>()!.startClock);
    }

    [Fact]
    public void A_card_over_a_running_race_holds_the_clock_and_the_traffic_and_the_race_runs_on_at_once()
    {
        // The AdMob load fails mid-race after the Audience Network ad loaded, which then shows at once.
        var settings = new GameSettings();
        settings.AdStandIn.AdMob.Fill = false;
        settings.AdStandIn.AdMob.LatencySeconds = 10;
        settings.AdStandIn.AudienceNetwork.LatencySeconds = 0.1;
        using var run = new Run("Level01", settings);
        while (run.Showing == 0)
            run.Host.Step();
        var race = run.Engine.FindObjectOfType<RaceController>()!;
        Assert.True(race.startClock);
        Assert.True(race.raceTime > 1.5f);

        var still = run.Still();
        run.Seconds(2);
        Assert.Equal(still, run.Still());
        run.UntilClosed();
        Assert.Equal(1f, run.Time.TimeScale);
        run.Seconds(1);
        Assert.InRange(race.raceTime - still.raceTime, 0.99f, 1.04f);
        Assert.InRange(still.timeLimit - race.timeLimit, 0.99f, 1.04f);
    }

    public enum PauseMenuButton { Restart, MainMenu, Quit }

    [Theory]
    [InlineData(PauseMenuButton.Restart, "Level01", 1f)]
    [InlineData(PauseMenuButton.MainMenu, "MainMenu", 1f)]
    [InlineData(PauseMenuButton.Quit, "Level01", 0f)]
    public void The_pause_menus_buttons_hold_the_game_under_their_card_and_leave_the_scale_they_set(PauseMenuButton button, string scene, float scaleAfter)
    {
        using var run = new Run("Level01");
        run.Seconds(1.5);
        run.Press(run.Game.Pause);
        run.Host.Step();
        var ads = run.Engine.FindObjectOfType<AdControllerInGame>()!;
        run.Press(button switch
        {
            PauseMenuButton.Restart => ads.RestartRaceButtonAd,
            PauseMenuButton.MainMenu => ads.MainMenuButtonAd,
            _ => ads.QuitRaceButtonAd,
        });
        run.Host.Step();
        Assert.Equal((scene, 1), (run.SceneName, run.Showing));
        Assert.Equal((0f, scaleAfter), (run.Time.TimeScale, run.Time.TimeScaleBehindHold));
        var still = run.Still();
        run.Seconds(2);
        Assert.Equal(still, run.Still());

        run.UntilClosed();
        Assert.Equal(scaleAfter, run.Time.TimeScale);
        long steps = run.Time.FixedStepCount;
        run.Seconds(0.5);
        // A paused game stays paused under the quit dialog; a fresh scene runs, counting down where it is a level.
        Assert.Equal(scaleAfter == 0f ? 0 : 25, run.Time.FixedStepCount - steps);
        if (scene == "Level01")
            Assert.Equal(button == PauseMenuButton.Quit ? still.countdown : 7.5f, run.Game.startRaceCountDown, 0.02f);
    }

    [Fact]
    public void A_store_refusing_writes_behind_the_card_still_leaves_the_game_running_when_it_closes()
    {
        var store = new RefusingStore();
        using var run = new Run("Level01", store: store);
        run.Seconds(1.5);
        run.Press(run.Game.Pause);
        store.Refuse = true;
        // The menu writes its car ownership flags as it comes up behind the card; every write fails.
        run.Press(run.Engine.FindObjectOfType<AdControllerInGame>()!.MainMenuButtonAd);
        run.Host.Step();
        Assert.Equal(("MainMenu", 1), (run.SceneName, run.Showing));
        Assert.Contains(run.Errors, e => e.Text.Contains("the disk is full"));

        run.UntilClosed();
        Assert.Equal((1f, false), (run.Time.TimeScale, run.Time.Held));
        long steps = run.Time.FixedStepCount;
        run.Seconds(0.5);
        Assert.Equal(25, run.Time.FixedStepCount - steps);
    }
}
