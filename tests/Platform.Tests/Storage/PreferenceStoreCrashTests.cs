/*
 * Kills a separate writer process again and again while it stores preferences, and checks that the
 * database keeps each index the writer had confirmed on its output. RunAndKill starts the writer
 * on the shared file and returns the last confirmed index; CheckSurvivors then opens the same file
 * and reads everything back. Each round continues at the next index, so later checks also cover
 * the values of earlier rounds. The writer must have exited before the file is checked.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BayRush.Platform.Core;
using BayRush.Platform.Storage;
using BayRush.PrefsWriter;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace BayRush.Platform.Tests.Storage;

public sealed class PreferenceStoreCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int rounds = 8;
    /// <summary>
    /// Limits the wait for a single line, not for a whole round.
    /// </summary>
    private static readonly TimeSpan outputTimeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task WriterKilledMidWrite_LosesNothingItHadConfirmed()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "BayRush.PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"{writer} is missing: the test project should reference tests/PrefsWriter");
        Assert.True(File.Exists(Path.ChangeExtension(writer, ".runtimeconfig.json")), $"{writer} has no runtimeconfig beside it");

        var path = folder.File("prefs.db");
        // The fixed seed repeats the same kill counts on each run, though the exact instant of a
        // kill still varies.
        var random = new Random(20261223);
        // Nothing is confirmed yet, so the first round starts at index 0 and is killed after an
        // index from 0 to 58.
        var confirmed = -1;
        for (var round = 0; round < rounds; round++)
        {
            // Killing after a random count of confirmed indices lands at a random point of a later write.
            var killAfter = confirmed + random.Next(1, 60);
            confirmed = await RunAndKill(writer, path, confirmed + 1, killAfter);
            output.WriteLine($"round {round}: killed after index {killAfter}, {confirmed} confirmed");
            CheckSurvivors(path, confirmed, round);
        }
    }

    /// <summary>Starts the writer, kills it once it has confirmed <paramref name="killAfter"/>; returns the last index it confirmed.</summary>
    private static async Task<int> RunAndKill(string writer, string path, int start, int killAfter)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(path);
        info.ArgumentList.Add(start.ToString(CultureInfo.InvariantCulture));

        using var child = Process.Start(info)!;
        var errors = new StringBuilder();
        // Standard error is drained in the background, since a full pipe would block the writer.
        // The handler runs on another thread, hence the lock.
        child.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        child.BeginErrorReadLine();

        var last = start - 1;
        try
        {
            while (last < killAfter)
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(outputTimeout);
                // The output ended before the kill, so the writer failed by itself. Its exit code
                // can be read only after it has exited.
                if (line == null)
                {
                    await child.WaitForExitAsync();
                    lock (errors)
                        Assert.Fail($"the writer stopped by itself (exit {child.ExitCode}): {errors}");
                }
                last = int.Parse(line, CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            // Placed in finally so that a timeout or a line that does not parse leaves no writer
            // running.
            child.Kill(); // SIGKILL: no chance to finish a write or close the database
        }
        await child.WaitForExitAsync();

        // Lines already in the pipe when it died were confirmed too.
        while (await child.StandardOutput.ReadLineAsync() is { } rest)
            last = int.Parse(rest, CultureInfo.InvariantCulture);
        return last;
    }

    private static void CheckSurvivors(string path, int confirmed, int round)
    {
        var sink = new MemoryLogSink();
        using (var store = new SqlitePreferenceStore(path, new Log(LogLevel.Debug, sink)))
        {
            Assert.Empty(sink.Entries); // opened as it was: not found damaged and moved aside
            for (var i = 0; i <= confirmed; i++)
            {
                Assert.True(WrittenValues.Int(i) == store.GetInt(WrittenValues.IntKey(i), -1), $"round {round}: int {i} of {confirmed}");
                // Comparing bits tells 0 from -0 and lets a NaN equal itself, which == would not.
                Assert.True(BitConverter.SingleToInt32Bits(WrittenValues.Float(i)) == BitConverter.SingleToInt32Bits(store.GetFloat(WrittenValues.FloatKey(i), -1f)),
                    $"round {round}: float {i} of {confirmed}");
                Assert.True(WrittenValues.String(i) == store.GetString(WrittenValues.StringKey(i), "missing"), $"round {round}: string {i} of {confirmed}");
            }
            // The stored index may be ahead of the confirmed one, because the kill can fall
            // between a commit and the line that reports it.
            Assert.InRange(store.GetInt(WrittenValues.LastKey, -1), confirmed, int.MaxValue);

            // The index being written at the kill is one transaction: all of it is there or none.
            var next = confirmed + 1;
            var found = (store.HasKey(WrittenValues.IntKey(next)), store.HasKey(WrittenValues.FloatKey(next)), store.HasKey(WrittenValues.StringKey(next)));
            Assert.True(found is (false, false, false) or (true, true, true), $"round {round}: index {next} half written: {found}");
            // Committed but never confirmed is a valid outcome; the values must then be right as
            // well.
            if (found.Item1)
            {
                Assert.Equal(WrittenValues.Int(next), store.GetInt(WrittenValues.IntKey(next)));
                Assert.Equal(WrittenValues.String(next), store.GetString(WrittenValues.StringKey(next)));
            }
        }

        // Opened only after the store is disposed. Without pooling the connection lets go of the
        // file when it closes, so the folder can be deleted.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False;Mode=ReadOnly");
        connection.Open();
        using var check = connection.CreateCommand();
        // SQLite answers this with the single row "ok" when it finds no damage.
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }
}
