using System.Diagnostics;
using BayRush.Game.Race;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace BayRush.Game.Tests.Race;

/// <summary>
/// Level02 won by its recording on a real store file while a second connection holds the store's write
/// lock across the race end, as another program might.
/// </summary>
public sealed class LockedStoreRaceEndTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(30);
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-locked-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_game_goes_on_through_a_locked_race_end_says_why_it_cannot_save_and_saves_once_released()
    {
        var path = Path.Combine(dir, "prefs.db");
        var log = new Log(LogLevel.Warning);
        using (var seeded = new SqlitePreferenceStore(path, log))
            seeded.SetInt("CreditsTotal", 1000);
        var store = new SqlitePreferenceStore(path, log);
        var recording = InputRecording.Load(Path.Combine(Scene.AssetsRoot, "recordings", "level02-win.json"));
        var engine = TestEngines.Create(assets: Scene.AssetsRoot, prefs: store, components: TestEngines.Game);
        var notice = new SaveNotice();
        var clock = new Stopwatch();
        double longest = 0, total = 0;
        int lockedFrames = 0;
        using (var host = new HeadlessHost(engine, framesPerSecond: 60, input: recording))
        {
            // One frame as the window runs it: the frame, then the notice fed the frame's real length.
            void Frame()
            {
                clock.Restart();
                host.Step();
                notice.Update(store.Status, clock.Elapsed.TotalSeconds);
                longest = Math.Max(longest, clock.Elapsed.TotalSeconds);
                total += clock.Elapsed.TotalSeconds;
                lockedFrames++;
            }

            engine.Scenes.LoadSceneNow("Level02");
            var race = engine.FindObjectOfType<RaceController>()!;
            var earnings = engine.FindObjectOfType<EarningsController>()!;
            var ui = engine.FindObjectOfType<UIManager>()!;
            for (int i = 0; i < 1200 && !race.startClock; i++)
                host.Step();
            Assert.True(race.startClock);

            using (var locked = new StoreWriteLock(path))
            {
                for (int i = 0; i < 3600 && !race.raceCompleted; i++)
                    Frame();
                Assert.True(race.raceWon);
                int credits = earnings.levelCompletedCoinsTotal;
                Assert.True(credits > 1000);
                // The game sees what it stored at once and shows the result panel.
                Assert.Equal(credits, engine.Prefs.GetInt("CreditsTotal"));
                Assert.True(ui.raceEnded);
                Assert.Equal(1f, ui.endRaceGroup!.Alpha);

                // Frames keep coming while the lock is held, until the writer's first try has given up.
                var waited = Stopwatch.StartNew();
                while (notice.Text is not { } text || !text.StartsWith(SaveNotice.FailurePrefix, StringComparison.Ordinal))
                {
                    Assert.True(waited.Elapsed < patience, $"no failure notice after {lockedFrames} frames; it says '{notice.Text}'");
                    Frame();
                    // Paced a little, as a window is: a bare loop would only burn a core while the writer waits.
                    Thread.Sleep(1);
                }
                Assert.Equal("Could not save: another program has the store locked", notice.Text);
                Assert.Equal(1000, OnDisk(path, "CreditsTotal"));
                locked.Rollback();
            }
            output.WriteLine($"longest frame while the store was locked: {longest * 1000:0.00} ms over {lockedFrames} frames (mean {total / lockedFrames * 1000:0.000} ms)");

            var released = Stopwatch.StartNew();
            while (!store.Status.AllSaved)
            {
                Assert.True(released.Elapsed < patience, $"still unsaved: {store.Status}");
                Frame();
                Thread.Sleep(1);
            }
            Frame();
            Assert.Null(notice.Text);
            Assert.Equal(earnings.levelCompletedCoinsTotal, OnDisk(path, "CreditsTotal"));
        }
        engine.Dispose();
        Assert.Null(store.Close(SqlitePreferenceStore.QuitPatience));

        using var reopened = new SqlitePreferenceStore(path, log);
        Assert.True(reopened.GetFloat("BestTime.Level02") > 1f);
        Assert.False(reopened.HasKey(StoreWriteLock.OwnKey));
    }

    /// <summary>What the file holds for an int key, read past the store by a connection of its own.</summary>
    private static long? OnDisk(string path, string key)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as long?;
    }
}
