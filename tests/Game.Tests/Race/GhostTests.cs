/*
 * Plays whole races without a screen and checks what a win leaves on disk: a ghost file with the
 * car's poses and an input file that can drive the same run again. Tests mostly work in stages:
 * one Play or Race call writes the files, the test reads or alters them, and a fresh engine on the
 * same preference store shows how the game takes them. That store, its temp folder and the log
 * sink are the shared state. A Play must be disposed before its files are read, because disposal
 * waits for them to be written.
 */
using System.Numerics;
using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Rendering;
using BayRush.Platform.Storage;
using BayRush.Platform.Ui;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Race;

/// <summary>
/// The ghost and the replay of a level's best run, on the shipped Level01 and a real store file in a temp
/// folder (ghosts live beside it), played headless the way the app plays --input.
/// </summary>
public sealed class GhostTests : IDisposable
{
    private const string Level = "Level01";

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and store,
    /// and the Guid keeps parallel runs apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bayrush-ghost-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the store and the engine of each Play. Tests clear it before the stage they judge,
    /// so entries of the earlier winning run don't count.
    /// </summary>
    private readonly MemoryLogSink lines = new();
    private readonly SqlitePreferenceStore prefs;

    public GhostTests()
    {
        // SQLite creates a missing database file but not a missing folder, so the folder comes
        // first.
        Directory.CreateDirectory(folder);
        prefs = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"), new Log(LogLevel.Information, lines));
    }

    public void Dispose()
    {
        // The store goes first: Windows refuses to delete a folder that holds an open database
        // file.
        prefs.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string GhostPath => Path.Combine(folder, "ghosts", Level + ".ghost");
    private string InputPath => Path.Combine(folder, "ghosts", Level + ".input.json");

    private static InputRecording Recording(string name) =>
        InputRecording.Load(Path.Combine(LevelRun.AssetsRoot, "recordings", name));

    /// <summary>
    /// A fresh engine on the test's own store, so that what one Play saves is there for the next.
    /// The host runs at 60 frames per second; with null input nobody drives the car.
    /// </summary>
    private sealed class Play : IDisposable
    {
        public Play(GhostTests test, InputRecording? input, string? scene = Level)
        {
            Engine = TestEngines.Create(assets: LevelRun.AssetsRoot, prefs: test.prefs, log: new Log(LogLevel.Information, test.lines), components: TestEngines.Game);
            Host = new HeadlessHost(Engine, 60, input);
            if (scene != null)
            {
                Engine.Scenes.LoadSceneNow(scene);
                // Set-up runs in the first frame: the ghost is there from then on.
                Host.Step();
            }
        }

        public Engine Engine { get; }
        public HeadlessHost Host { get; }
        /// <summary>
        /// Looked up on each call, since a scene change brings a new controller. Tests that step
        /// through one race keep it in a local.
        /// </summary>
        public RaceController Race => Engine.FindObjectOfType<RaceController>()!;
        public Transform Car => Engine.FindWithTag("Player")!.Transform;
        // Found through its owner: a hidden object is not found by name.
        public SceneObject? Ghost => Engine.FindObjectOfType<GhostRun>()?.Ghost;

        /// <summary>
        /// Ends on a loss as well as a win, so callers check raceWon themselves. The 60 seconds
        /// keep a race that never completes from hanging the test.
        /// </summary>
        public void ToEnd()
        {
            var race = Race;
            Assert.True(Host.RunUntil(() => race.raceCompleted, maxSeconds: 60), "the race did not end");
        }

        // Disposing waits for the race end's files.
        public void Dispose() => Host.Dispose();
    }

    /// <summary>Plays a whole race on the store; returns its time and whether it was won.</summary>
    private (float Time, bool Won) Race(string recording)
    {
        // The result is read before the using disposes the Play, and the disposal waits for the
        // files, so both are finished when the caller gets the tuple.
        using var play = new Play(this, Recording(recording));
        play.ToEnd();
        return (play.Race.raceTime, play.Race.raceWon);
    }

    /// <summary>
    /// Allows 2 mm of distance. A quaternion and its negative are the same rotation, hence the
    /// absolute value of the dot product; 0.99999 lets through a turn of about half a degree.
    /// </summary>
    private static void AssertSamePose(Vector3 position, Quaternion rotation, Transform actual)
    {
        Assert.True(Vector3.Distance(position, actual.Position) < 0.002f, $"at {actual.Position}, expected {position}");
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, actual.Rotation)) > 0.99999f, $"turned {actual.Rotation}, expected {rotation}");
    }

    [Fact]
    public void A_winning_run_comes_back_as_a_ghost_that_drives_it_on_the_race_clock()
    {
        Vector3 carAt5;
        Quaternion turnAt5;
        int stepAt5;
        float runTime;
        using (var play = new Play(this, Recording("level01-win.json")))
        {
            var race = play.Race;
            play.Host.RunUntil(() => race.raceTime >= 5f, maxSeconds: 30);
            // The race clock moves in steps of 0.02 s, so 5 s is step 250. Rounding matters: a
            // float sum a hair under 5 would be cut to 249 by the cast alone.
            stepAt5 = (int)MathF.Round(race.raceTime / 0.02f);
            (carAt5, turnAt5) = (play.Car.Position, play.Car.Rotation);
            // The store was empty when this level was set up, so there was no run to show.
            Assert.Null(play.Ghost);
            play.ToEnd();
            Assert.True(race.raceWon);
            runTime = race.raceTime;
        }

        var file = GhostFile.Decode(File.ReadAllBytes(GhostPath));
        Assert.Equal(runTime, file.RaceTime);
        // One pose at "GO!" and one after each step of the race clock, to the finish.
        Assert.Equal((int)MathF.Round(runTime / 0.02f) + 1, file.Track.Count);
        // Index 0 is the pose at "GO!", so the index equals the number of steps taken: the pose at
        // 5 s is number 250.
        Assert.True(Vector3.Distance(carAt5, file.Track.PositionAt(stepAt5)) < 0.001f);
        Assert.True(MathF.Abs(Quaternion.Dot(turnAt5, file.Track.RotationAt(stepAt5))) > 0.99999f);

        using (var play = new Play(this, input: null))
        {
            var race = play.Race;
            var ghost = play.Ghost;
            Assert.NotNull(ghost);
            Assert.EndsWith(", G ghost", play.Engine.FindObjectOfType<ControlsHint>()!.GetComponentInChildren<Label>(includeHidden: true)!.Text);
            // One second at 60 frames per second, which is still within the countdown.
            play.Host.RunFrames(60);
            Assert.False(ghost.ActiveInHierarchy, "the ghost shows before GO!");

            play.Host.RunUntil(() => race.raceTime >= 5f, maxSeconds: 30);
            Assert.True(ghost.ActiveInHierarchy);
            // Poses can only be compared on the same step. This fails first if the two plays
            // stopped on different ones.
            Assert.Equal(stepAt5, (int)MathF.Round(race.raceTime / 0.02f));
            AssertSamePose(carAt5, turnAt5, ghost.Transform);

            // Drawn only: no body, no collider, no shadow, see-through.
            var colliders = new List<Collider>();
            ghost.GetComponentsInChildren(colliders, includeHidden: true);
            Assert.Empty(colliders);
            Assert.Null(ghost.GetComponent<BayRush.Platform.Physics.Rigidbody>());
            var renderers = new List<MeshRenderer>();
            ghost.GetComponentsInChildren(renderers, includeHidden: true);
            // Also keeps the next check honest, since Assert.All passes on an empty list.
            Assert.True(renderers.Count > 5);
            Assert.All(renderers, r => Assert.True(!r.castShadows && r.Fade < 1f));

            // The player stood still: the ghost finishes alone and is gone.
            play.Host.RunUntil(() => race.raceTime > runTime + 0.1f, maxSeconds: 30);
            Assert.False(race.raceCompleted);
            Assert.False(ghost.ActiveInHierarchy, "the ghost stays after its finish");
        }
    }

    /// <summary>
    /// The labels pick the arm of the switch in the test; "version" takes the default arm.
    /// </summary>
    public static TheoryData<string> StaleGhosts => new() { "scene", "car", "version" };

    [Theory]
    [MemberData(nameof(StaleGhosts))]
    public void A_ghost_of_another_level_or_car_is_ignored_once_and_replaced_by_the_next_win(string change)
    {
        Assert.True(Race("level01-win.json").Won);
        var saved = GhostFile.Decode(File.ReadAllBytes(GhostPath));
        // Each case alters a single field and keeps the saved time and track, so only that field
        // can be the reason for turning the ghost down.
        var stale = change switch
        {
            "scene" => new GhostFile(Flipped(saved.SceneHash), saved.CarHash, saved.RaceTime, saved.Track),
            "car" => new GhostFile(saved.SceneHash, Flipped(saved.CarHash), saved.RaceTime, saved.Track),
            _ => new GhostFile(saved.SceneHash, saved.CarHash, saved.RaceTime, saved.Track, version: GhostFile.FormatVersion + 1),
        };
        File.WriteAllBytes(GhostPath, stale.Encode());
        lines.Clear();

        using (var play = new Play(this, input: null))
        {
            play.Host.RunSeconds(10);
            Assert.Null(play.Ghost);
            // Ten seconds are some 600 frames, so a message repeated per frame would fail here.
            // The filter takes any entry with the word in it, whatever its case.
            Assert.Single(lines.Entries, e => e.Text.Contains("ghost", StringComparison.OrdinalIgnoreCase));
            Assert.Equal(LogLevel.Information, lines.Entries.Single(e => e.Text.Contains("ghost", StringComparison.OrdinalIgnoreCase)).Level);
        }

        // A slower win than the stored best: with no usable ghost, it is kept all the same.
        Assert.True(Race("level01-keys-win.json").Won);
        var replaced = GhostFile.Decode(File.ReadAllBytes(GhostPath));
        // The hashes are those from before the tampering, so the new file belongs to the real
        // level and car again; its longer time shows that it comes from the second win.
        Assert.True(replaced.Matches(saved.SceneHash, saved.CarHash));
        Assert.True(replaced.RaceTime > saved.RaceTime);
        using (var play = new Play(this, input: null))
            Assert.NotNull(play.Ghost);
    }

    [Fact]
    public void Another_car_makes_the_ghost_stale()
    {
        Assert.True(Race("level01-win.json").Won);
        // Set before the Play is made, because the level's set-up in the first frame already
        // decides about the ghost.
        prefs.SetInt(StoredKeys.ActiveCar, 1);
        lines.Clear();
        using var play = new Play(this, input: null);
        play.Host.RunSeconds(10);
        Assert.Null(play.Ghost);
        Assert.Contains(lines.Entries, e => e.Level == LogLevel.Information && e.Text.Contains("another car", StringComparison.Ordinal));
    }

    private static byte[] Flipped(byte[] hash)
    {
        // Works on a copy, as the caller still compares against the saved hash. XOR with 0xFF
        // turns over all eight bits, so the byte is sure to differ: 0x3C becomes 0xC3.
        var copy = (byte[])hash.Clone();
        copy[0] ^= 0xFF;
        return copy;
    }

    public static TheoryData<string> Damage => new() { "cut short", "one byte changed", "not a ghost", "empty" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_ghost_is_moved_aside_with_a_warning_and_the_level_plays_on(string damage)
    {
        Assert.True(Race("level01-win.json").Won);
        byte[] good = File.ReadAllBytes(GhostPath);
        byte[] bad = damage switch
        {
            "cut short" => good[..(good.Length / 2)],
            "one byte changed" => Changed(good, good.Length - 20),
            "not a ghost" => "{ \"frames\": [] }"u8.ToArray(),
            _ => [],
        };
        File.WriteAllBytes(GhostPath, bad);
        // Shows that the decoder itself rejects each kind of damage before the game meets the
        // file. Assert.Throws wants exactly this exception type, not a derived one.
        Assert.Throws<InvalidDataException>(() => GhostFile.Decode(bad));
        lines.Clear();

        using (var play = new Play(this, Recording("level01-win.json")))
        {
            play.ToEnd();
            Assert.True(play.Race.raceWon);
            Assert.Null(play.Ghost);
        }
        // The damaged bytes are kept unchanged under the new name.
        Assert.Equal(bad, File.ReadAllBytes(GhostPath + ".corrupt"));
        Assert.Contains(lines.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Level01.ghost.corrupt", StringComparison.Ordinal));
        // That win was no faster than the best, yet with the ghost gone it became the new one.
        Assert.Equal(good, File.ReadAllBytes(GhostPath));
    }

    private static byte[] Changed(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        // XOR with a value other than zero always changes the byte: 0x00 becomes 0x55.
        copy[at] ^= 0x55;
        return copy;
    }

    /// <summary>
    /// The flag says whether the recording wins. Neither run may touch the files: one loses, the
    /// other is too slow.
    /// </summary>
    public static TheoryData<string, bool> LaterRuns => new()
    {
        { "level01-lose.json", false },
        // Slower than the ghost's run: a win, but no new best.
        { "level01-keys-win.json", true },
    };

    [Theory]
    [MemberData(nameof(LaterRuns))]
    public void Only_a_faster_win_replaces_the_ghost(string recording, bool won)
    {
        Assert.True(Race("level01-win.json").Won);
        // Both files are compared, since ghost and input must stay a pair from the same run.
        byte[] ghost = File.ReadAllBytes(GhostPath), input = File.ReadAllBytes(InputPath);

        Assert.Equal(won, Race(recording).Won);
        Assert.Equal(ghost, File.ReadAllBytes(GhostPath));
        Assert.Equal(input, File.ReadAllBytes(InputPath));

        // The other way round, the faster run takes over.
        prefs.DeleteAll();
        Directory.Delete(Path.GetDirectoryName(GhostPath)!, recursive: true);
        Assert.True(Race("level01-keys-win.json").Won);
        Assert.True(Race("level01-win.json").Won);
        Assert.Equal(ghost, File.ReadAllBytes(GhostPath));
    }

    [Fact]
    public void The_saved_input_replays_the_run_to_the_same_result_and_time_wherever_it_starts()
    {
        var (time, won) = Race("level01-keys-win.json");
        Assert.True(won);
        var saved = InputRecording.Load(InputPath);
        Assert.NotEmpty(saved.Frames);
        byte[] ghost = File.ReadAllBytes(GhostPath);

        // As --input plays it: a fresh engine starting in the level.
        using (var play = new LevelRun(Level, saved))
        {
            var race = play.Race;
            play.Host.RunUntil(() => race.raceCompleted, maxSeconds: 60);
            Assert.True(race.raceWon);
            // Exact equality on purpose: a replay that drifts by one step is off by 0.02 s and
            // fails.
            Assert.Equal(time, race.raceTime);
        }

        // As "Watch best run" plays it: from the main menu, after an odd number of frames there.
        int credits = prefs.GetInt(StoredKeys.CreditsTotal, StoredKeys.CreditsTotalDefault);
        using (var play = new Play(this, input: null, scene: "MainMenu"))
        {
            // These frames take about 0.6 s. A replay counted from the engine's start instead of
            // the level's would press each key that much off.
            play.Host.RunFrames(37);
            var menu = play.Engine.FindObjectOfType<GameController>()!;
            Assert.True(BestRunReplay.Watch(menu, Level));
            // The level's controller can only be looked up once this frame has brought the scene
            // change.
            play.Host.Step();
            var race = play.Race;
            Assert.True(play.Host.RunUntil(() => race.raceCompleted, maxSeconds: 60));
            Assert.True(race.raceWon);
            Assert.Equal(time, race.raceTime);
            // The ghost file is there, but a watched run shows no ghost beside it.
            Assert.Null(play.Ghost);
            // The result panel is the player's again.
            play.Host.RunFrames(3);
            // The cast checks that the replay source is still installed; the call asks about the
            // coming frame, which must no longer be played from the recording.
            Assert.False(((BestRunInput)play.Engine.InputSource!).Plays(play.Engine.Time.FrameCount + 1));
        }
        Assert.Equal(ghost, File.ReadAllBytes(GhostPath));
        // Watching a run again pays nothing again.
        Assert.Equal(credits, prefs.GetInt(StoredKeys.CreditsTotal, StoredKeys.CreditsTotalDefault));
    }

    /// <summary>A recording that starts with the first frame of the next scene the game can play, after any ad over it.</summary>
    private sealed class FromNextUnheldFrame(Engine engine, InputRecording recording) : IInputSource
    {
        private readonly RecordingPlayer player = new(recording, engine.Input);
        /// <summary>
        /// Taken at construction, so the source has to be made before the restart is asked for.
        /// </summary>
        private readonly BayRush.Platform.Core.Scene leaving = engine.Scenes.ActiveScene;
        /// <summary>
        /// Stays negative until the recording starts, and is then the engine frame that counts as
        /// the recording's frame 1.
        /// </summary>
        private long first = -1;
        private double start;

        /// <summary>
        /// Adds no input until the new scene runs unheld, then shifts frame and time to the
        /// recording's own count. If frame 900 is the first, it is passed on as 900 - 900 + 1 = 1,
        /// and 901 as 2.
        /// </summary>
        public void Poll(InputFrame frame, long frameIndex, double unscaledTime)
        {
            // Start lies one frame's time before this poll, so the first frame reaches the player
            // at its own length, about 1/60 s, and not at zero.
            if (first < 0 && !ReferenceEquals(engine.Scenes.ActiveScene, leaving) && !engine.Time.FrameHeld)
                (first, start) = (frameIndex, unscaledTime - engine.Time.UnscaledDeltaTimePrecise);
            if (first >= 0)
                player.Poll(frame, frameIndex - first + 1, unscaledTime - start);
        }
    }

    [Fact]
    public void A_run_restarted_under_an_ad_replays_without_the_ad()
    {
        prefs.SetString(StoredKeys.AdMobID, "app-id");
        prefs.SetString(StoredKeys.AdMobInterstitial1, "unit-1");
        var settings = new GameSettings();
        settings.AdStandIn.AdMob.LatencySeconds = 0.1;
        // Nobody closes the ad in this test. Without the automatic close the game would stay held
        // and the second race would never end.
        settings.AdStandIn.AutoCloseSeconds = 1.5;
        float time;
        using (var engine = TestEngines.Create(assets: LevelRun.AssetsRoot, prefs: prefs, settings: settings, components: TestEngines.Game))
        {
            // The slower win comes first, so that the restarted run is a new best and its input is
            // the one saved.
            var host = new HeadlessHost(engine, 60, Recording("level01-keys-win.json"));
            engine.Scenes.LoadSceneNow(Level);
            var race = engine.FindObjectOfType<RaceController>()!;
            Assert.True(host.RunUntil(() => race.raceCompleted, maxSeconds: 60));
            host.RunFrames(5);

            // Restart through its ad: the level loads at once, under the ad, and starts when it closes.
            engine.InputSource = new FromNextUnheldFrame(engine, Recording("level01-win.json"));
            engine.FindObjectOfType<BayRush.Game.Ads.AdControllerInGame>()!.RestartRaceButtonAd();
            host.RunFrames(5);
            Assert.True(engine.Time.Held, "no ad came up over the restart");
            // The restart loaded the level anew. The old controller still reports a completed race
            // and would end the wait below at once.
            race = engine.FindObjectOfType<RaceController>()!;
            Assert.True(host.RunUntil(() => race.raceCompleted, maxSeconds: 60));
            Assert.True(race.raceWon);
            time = race.raceTime;
        }

        // The saved input is played from the level's start with no ad. An equal time shows that
        // frames held under the ad didn't get into the recording.
        using var replay = new LevelRun(Level, InputRecording.Load(InputPath));
        var replayed = replay.Race;
        replay.Host.RunUntil(() => replayed.raceCompleted, maxSeconds: 60);
        Assert.True(replayed.raceWon);
        Assert.Equal(time, replayed.raceTime);
    }

    [Fact]
    public void G_hides_and_shows_the_ghost_and_the_choice_is_kept()
    {
        Assert.True(Race("level01-win.json").Won);
        var pressG = new InputRecording();
        // A single press at 12 s. The checks at 11 s and 12.5 s lie on either side of it.
        pressG.Segments.Add(new InputSegment { At = 12.0, Keys = { Key.KeyG } });
        using (var play = new Play(this, pressG))
        {
            play.Host.RunSeconds(11);
            var ghost = play.Ghost!;
            Assert.True(ghost.ActiveInHierarchy);
            play.Host.RunSeconds(1.5);
            Assert.False(ghost.ActiveInHierarchy);
            Assert.Equal(0, prefs.GetInt(StoredKeys.ShowGhost, StoredKeys.ShowGhostDefault));
        }
        // Moved back a second so that the check at 12 s sees the choice kept from the last play,
        // before this press turns it round; the last check comes at 13.5 s.
        pressG.Segments[0].At = 13.0;
        using (var play = new Play(this, pressG))
        {
            play.Host.RunSeconds(12);
            var ghost = play.Ghost!;
            Assert.False(ghost.ActiveInHierarchy, "the kept choice was not applied");
            play.Host.RunSeconds(1.5);
            Assert.True(ghost.ActiveInHierarchy);
            Assert.Equal(1, prefs.GetInt(StoredKeys.ShowGhost, StoredKeys.ShowGhostDefault));
        }
    }

    [Fact]
    public void Resetting_the_records_takes_the_best_runs_with_them()
    {
        Assert.True(Race("level01-win.json").Won);
        Assert.True(File.Exists(GhostPath) && File.Exists(InputPath));

        // No race is run here. The Play is disposed at the end of this statement, before the disk
        // is checked.
        using (var play = new Play(this, input: null))
            play.Race.ResetRecords();

        // The whole folder has to go, not just this level's two files.
        Assert.False(Directory.Exists(Path.GetDirectoryName(GhostPath)));
        Assert.False(BestRunReplay.HasBestRun(prefs, Level));
    }
}
