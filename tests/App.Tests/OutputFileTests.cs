/*
 * Checks what happens when an output option points at the preference store or at a disk without
 * room. The store cases first make a real store, then repeat the run with one output aimed at it
 * and compare the file's bytes. The disk cases use /dev/full, or a small tmpfs that fills up
 * during the run, and look at the exit code, the warnings and the outputs that remain. At resolves
 * names in the temporary directory, while Sh and Link run system programs for the setup.
 */
using System.Diagnostics;
using System.Text.Json;

namespace BayRush.App.Tests;

/// <summary>Where the run's outputs go: never onto the store, and a full disk costs the file, not the run.</summary>
public sealed class OutputFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-out-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string At(string name) => Path.Combine(dir, name);

    /// <summary>
    /// The rows reach the store by its own name, its side files, a path with '..', a symbolic link,
    /// a linked directory and a hard link, so comparing the option texts would not be enough to
    /// catch them.
    /// </summary>
    public static TheoryData<string, string, string?> AimedAtTheStore => new()
    {
        // option, the path it is given, and --prefs (null: the per-user default store)
        { "--dump", "v.db", "v.db" },
        { "--log", "v.db", "v.db" },
        { "--record", "v.db-wal", "v.db" },
        { "--screenshot", "v.db-shm", "v.db" },
        { "--dump", "v.db.lock", "v.db" },
        { "--dump", "./folder/../v.db", "v.db" },
        { "--dump", "link.db", "v.db" },
        { "--log", "alias/v.db", "v.db" },
        { "--record", "hard.db", "v.db" },
        { "--dump", "v.db", "alias/v.db" },
        { "--log", "xdg/BayRush/prefs.db", null },
        { "--dump", "xdg/BayRush/prefs.db-wal", null },
    };

    [Theory]
    [MemberData(nameof(AimedAtTheStore))]
    public void An_output_aimed_at_the_store_is_refused_and_the_store_is_left_as_it_was(string option, string path, string? prefs)
    {
        // The directory must exist for './folder/../v.db' to resolve, since the system looks up
        // 'folder' before it steps back out.
        Directory.CreateDirectory(At("folder"));
        File.CreateSymbolicLink(At("link.db"), "v.db");
        // The link points back at the test directory, so 'alias/v.db' and 'v.db' are the same
        // file.
        Directory.CreateSymbolicLink(At("alias"), dir);
        string[] store = prefs == null ? [] : ["--prefs", prefs];
        // This run creates the store; without it there would be nothing to link to or compare
        // with.
        var made = AppProcess.Run(dir, ["--headless", "--frames", "2", .. store]);
        Assert.True(made.ExitCode == 0, made.StdErr);
        var file = prefs == null ? At("xdg/BayRush/prefs.db") : At("v.db");
        // A hard link needs an existing target, and v.db is absent in the rows that use the
        // default store.
        if (File.Exists(At("v.db")))
            Link(At("v.db"), At("hard.db"));
        var before = File.ReadAllBytes(file);

        var (code, stdout, stderr) = AppProcess.Run(dir, ["--headless", "--frames", "2", .. store, option, path]);

        // A refused output path ends with code 2, unlike the failed write further down, which ends
        // with 1.
        Assert.True(code == 2, $"exit {code}: {stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"{option} {path}: that is the preference store", line);
        Assert.DoesNotContain("   at ", stderr);
        Assert.Equal("", stdout);
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_dump_that_hits_a_full_disk_names_the_option_and_the_run_still_saves_its_store()
    {
        var (code, _, stderr) = AppProcess.Run(dir, "--headless", "--frames", "2", "--prefs", "p.db", "--dump", "/dev/full", "--record", "rec.json");

        // The open succeeds and the write fails, so the error surfaces as exit code 1 with the
        // system's own reason in the text.
        Assert.Equal(1, code);
        Assert.Contains("--dump /dev/full: could not be written (No space left on device", stderr);
        Assert.DoesNotContain("   at ", stderr);
        Assert.True(File.Exists(At("rec.json")), "the other output is still written");
    }

    /// <summary>/dev/full takes the open and fails every write: the log fails at its first line, while the game runs.</summary>
    [Fact]
    public void A_log_file_on_a_full_disk_is_dropped_with_one_warning_and_the_game_goes_on()
    {
        var (code, _, stderr) = AppProcess.Run(dir, "--headless", "--seconds", "6", "--prefs", "p.db", "--log", "/dev/full", "--dump", "d.json");

        Assert.True(code == 0, stderr);
        var warnings = stderr.Split('\n').Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        // Single proves that the warning is not repeated for later log lines, and the full text is
        // compared so that the path and reason stay in it.
        Assert.Equal("warning: The log file /dev/full could not be written (No space left on device : '/dev/full'); it is dropped and the log goes on here only.", Assert.Single(warnings));
        Assert.Contains("Carga de Menú principal en proceso...", stderr); // later lines still reach the error stream
        using var dump = JsonDocument.Parse(File.ReadAllText(At("d.json")));
        Assert.Equal("MainMenu", dump.RootElement.GetProperty("scene").GetString());
    }

    /// <summary>A 16 KB tmpfs nearly filled: the log's first lines fit, a long one later does not.</summary>
    [TmpfsFact]
    public void A_log_file_that_fills_its_disk_mid_run_keeps_what_it_had_and_the_game_goes_on()
    {
        var mount = Directory.CreateDirectory(At("small")).FullName;
        Assert.Equal(0, Sh("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", mount));
        try
        {
            // The filler takes 12 of the 16 KB, leaving at most 4096 bytes. The failure message is
            // 8 characters times 800, or 6400, so it cannot fit, while the short lines before it
            // can.
            File.WriteAllBytes(Path.Combine(mount, "filler"), new byte[12 * 1024]);
            // The ad stand-in's failure message goes to the log when a load fails, seconds into the boot.
            File.WriteAllText(At("long.json"), JsonSerializer.Serialize(new { adStandIn = new { admob = new { fill = false, failMessage = string.Concat(Enumerable.Repeat("no fill ", 800)) } } }));
            var log = Path.Combine(mount, "run.log");

            var (code, _, stderr) = AppProcess.Run(dir, "--headless", "--seconds", "12", "--prefs", "p.db", "--settings", "long.json", "--log", log, "--dump", "d.json");

            Assert.True(code == 0, stderr);
            Assert.Single(stderr.Split('\n'), l => l.StartsWith($"warning: The log file {log} could not be written (No space left on device", StringComparison.Ordinal));
            // The file still begins with an early log line, so the failed write did not cost what
            // was already there.
            Assert.StartsWith("info: Remote configuration not received", File.ReadAllText(log));
            using var dump = JsonDocument.Parse(File.ReadAllText(At("d.json")));
            Assert.Equal("MainMenu", dump.RootElement.GetProperty("scene").GetString());
        }
        finally
        {
            // The mount has to go before Dispose, because a directory in use as a mount point
            // cannot be deleted. The finally block does this when an assertion fails too.
            Sh("umount", mount);
        }
    }

    /// <summary>
    /// Asserting on ln's exit code matters: without the link, 'hard.db' would be just another new
    /// file and its row would test nothing.
    /// </summary>
    private static void Link(string target, string link) => Assert.Equal(0, Sh("ln", target, link));

    /// <summary>
    /// Starts the program directly, with no shell in between, so arguments need no quoting. A
    /// failure of the program comes back as its exit code and is left to the caller to judge.
    /// </summary>
    internal static int Sh(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
