using System.Diagnostics;
using BayRush.Platform.Core;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace BayRush.App.Tests;

/// <summary>
/// The built game and its store file across processes: killed between commits, run twice on one
/// store, and quitting while another program keeps the store locked.
/// </summary>
public sealed class StoreProcessTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(60);
    private static readonly string Recordings = Path.Combine(AppContext.BaseDirectory, "assets", "recordings");
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-store-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A run of the game and the keys each of its actions stores together.</summary>
    public sealed record Scenario(string Name, string[] Args, string[][] Actions, (string Key, long Value)[] EarlierValues);

    public static TheoryData<string> Scenarios() => new() { "purchase", "race end" };

    private static Scenario Named(string name) => name == "purchase"
        // Browse to car 2 (its flag is written as 0), buy it, quit through the dialog.
        ? new(name, ["--scene", "MainMenu", "--input", Path.Combine(Recordings, "menu-buy-car2.json"), "--frames", "600"],
            [["OwnedCarNumber2", "CreditsTotal", "CarsInPossession", "ActiveCar"]], [("OwnedCarNumber2", 0)])
        : new(name, ["--scene", "Level02", "--input", Path.Combine(Recordings, "level02-win.json"), "--seconds", "30"],
            [["BestRaceTime", "Medal.Level02", "BestTime.Level02", "CreditsTotal"]], []);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task Killed_right_after_any_of_its_commits_the_game_leaves_every_action_whole_or_not_begun(string name)
    {
        var scenario = Named(name);
        // Round k stops the writer for good after its kth commit (round 0 before any) and kills the game
        // there; the first round that runs out of commits before k ends by itself with the finished values.
        var states = new List<Dictionary<string, (long, object)>>();
        Dictionary<string, (long, object)> finished;
        for (int k = 0; ; k++)
        {
            var path = Path.Combine(dir, $"{name.Replace(' ', '-')}-{k}.db");
            bool killed = await RunAndKillAfterCommit(k, path, scenario.Args);
            var state = Read(path);
            if (!killed)
            {
                finished = state;
                break;
            }
            states.Add(state);
        }

        int halfWritten = 0;
        var seen = new HashSet<string>();
        foreach (var state in states)
        {
            // Every key holds what it ends with or a value an earlier action gave it...
            foreach (var (key, value) in state)
                if (!Equals(finished.GetValueOrDefault(key), value) && !scenario.EarlierValues.Contains((key, value.Item2 is long l ? l : -1)))
                    halfWritten++;
            // ...and an action's keys are all done or none is.
            foreach (var action in scenario.Actions)
            {
                int done = action.Count(key => Equals(finished[key], state.GetValueOrDefault(key)));
                if (done != 0 && done != action.Length)
                    halfWritten++;
                seen.Add(done == 0 ? "before" : "after");
            }
        }
        output.WriteLine($"{name}: {states.Count} kill rounds, {halfWritten} actions found half-written");
        Assert.Equal(0, halfWritten);
        // The kills fell on both sides of the action, or the rounds proved nothing about it.
        Assert.Equal(["after", "before"], seen.Order());
    }

    [Fact]
    public async Task A_second_game_on_a_store_in_use_says_so_in_one_line_and_a_killed_game_leaves_no_lock()
    {
        var path = Path.Combine(dir, "prefs.db");
        // The first game is known to have the store open once it has committed (the starter car's flag).
        using var first = Start(path, ["--scene", "MainMenu", "--seconds", "100000"], holdAfterCommit: 1);
        await WaitForHold(first, 1);

        var second = AppProcess.Run(dir, "--headless", "--scene", "MainMenu", "--frames", "5", "--prefs", path);
        Assert.Equal(1, second.ExitCode);
        Assert.Equal($"BayRush is already running with {path}", second.StdErr.TrimEnd('\n'));

        first.Kill();
        await first.WaitForExitAsync();
        var third = AppProcess.Run(dir, "--headless", "--scene", "MainMenu", "--frames", "5", "--prefs", path);
        Assert.True(third.ExitCode == 0, third.StdErr);
    }

    [Fact]
    public void A_store_locked_past_the_quit_is_named_in_one_line_with_what_was_not_saved_and_exit_code_3()
    {
        var path = Path.Combine(dir, "prefs.db");
        using (var seeded = new SqlitePreferenceStore(path, new Log(LogLevel.Warning)))
            seeded.SetInt("CreditsTotal", 1000);
        using var locked = new StoreWriteLock(path);

        var run = AppProcess.Run(dir, ["--headless", .. Named("race end").Args, "--prefs", path, "--dump", "dump.json"]);

        Assert.True(run.ExitCode == 3, run.StdErr);
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"Could not save BestRaceTime, Medal.Level02, BestTime.Level02, CreditsTotal to {path}: another program has the store locked.", lines[^1]);
        Assert.Single(lines, l => l.StartsWith("Could not save", StringComparison.Ordinal));
        // The race was played to its end all the same, and the file does not pretend otherwise.
        Assert.Contains("\"raceWon\": true", File.ReadAllText(Path.Combine(dir, "dump.json")));
        locked.Rollback();
        Assert.Equal((1L, (object)1000L), Read(path)["CreditsTotal"]);
    }

    /// <summary>Runs the game; kills it once the writer holds after commit <paramref name="k"/>. False when it finished first.</summary>
    private async Task<bool> RunAndKillAfterCommit(int k, string path, string[] args)
    {
        using var game = Start(path, args, holdAfterCommit: k);
        var held = $"held after commit {k}";
        while (await game.StandardError.ReadLineAsync().WaitAsync(patience) is { } line)
        {
            if (line == held)
            {
                game.Kill(); // SIGKILL: nothing is closed or flushed
                await game.WaitForExitAsync();
                return true;
            }
        }
        await game.WaitForExitAsync().WaitAsync(patience);
        Assert.True(game.ExitCode == 0, $"round {k} ended with exit code {game.ExitCode}");
        return false;
    }

    private static async Task WaitForHold(Process game, int k)
    {
        var held = $"held after commit {k}";
        while (await game.StandardError.ReadLineAsync().WaitAsync(patience) is { } line)
            if (line == held)
                return;
        Assert.Fail($"the game ended before its commit {k}");
    }

    private Process Start(string path, string[] args, int holdAfterCommit)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(AppProcess.AppDll);
        info.ArgumentList.Add("--headless");
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.ArgumentList.Add("--prefs");
        info.ArgumentList.Add(path);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "xdg");
        info.Environment[SqlitePreferenceStore.HoldAfterCommitVariable] = holdAfterCommit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        var game = Process.Start(info)!;
        game.StandardOutput.ReadToEndAsync(); // drained so a full pipe never stalls it
        return game;
    }

    /// <summary>Every row of the file as kind and value, read past the store.</summary>
    private static Dictionary<string, (long, object)> Read(string path)
    {
        var rows = new Dictionary<string, (long, object)>();
        if (!File.Exists(path))
            return rows;
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_schema WHERE name = 'prefs'";
        if (command.ExecuteScalar() == null)
            return rows;
        command.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows[reader.GetString(0)] = (reader.GetInt64(1), reader.GetValue(2));
        return rows;
    }
}
