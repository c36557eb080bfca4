/*
 * Starts the built game through AppProcess.Run with faulty arguments and checks what comes back:
 * exit code, error stream and standard output. xUnit makes a new instance for each test case, so
 * the constructor fills a fresh temporary folder, the test runs the game with that folder as
 * working directory, and Dispose removes it. The relative names in the table therefore resolve to
 * the files the constructor made. Two further tests cover the shortening of long values and the
 * help text.
 */
using System.Diagnostics;

namespace BayRush.App.Tests;

/// <summary>
/// Bad command lines, run through the built game: each ends with one line on the error stream that names
/// the option, exit code 2 and no stack trace.
/// </summary>
public sealed class BadCommandLineTests : IDisposable
{
    /// <summary>
    /// Also the parent of the XDG_DATA_HOME that AppProcess.Run sets, so data the game saves there
    /// goes away with the folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-cli-").FullName;

    /// <summary>
    /// The names made here must match those in BadCommandLines. Names the table expects to be
    /// absent, such as missing.json and no-such-folder, must not be created. huge.json is
    /// 67,108,865 bytes, a single byte past 64 MB, so it tests the limit at its edge.
    /// </summary>
    public BadCommandLineTests()
    {
        // Opening a FIFO to read blocks until something writes to it, and nothing does here. A
        // game that opened it without looking at its type would hang until AppProcess.Run kills it
        // after two minutes and throws. Waiting for mkfifo makes sure the FIFO exists before the
        // game starts.
        using (var mkfifo = Process.Start("mkfifo", [Path.Combine(dir, "fifo")]))
            mkfifo.WaitForExit();
        // Sparse, so it costs no disk.
        using (var huge = File.Create(Path.Combine(dir, "huge.json")))
            huge.SetLength(64L * 1024 * 1024 + 1);
        // Serves both directions: --input is told to read it and --log to write to it.
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        // The first frame is valid, so the expected message must point at frames[1], counted from
        // zero, and not just at the file.
        File.WriteAllText(Path.Combine(dir, "negative-dt.json"), """{ "frames": [ { "dt": 0.016 }, { "dt": -0.016 } ] }""");
        // 1e300 still fits a double, so this must fail on the 0 to 60 range and not as an infinite
        // number.
        File.WriteAllText(Path.Combine(dir, "huge-dt.json"), """{ "frames": [ { "dt": 1e300 } ] }""");
        // 1e400 is past the largest double, about 1.8e308, and parses to infinity, which has its
        // own message.
        File.WriteAllText(Path.Combine(dir, "infinite-dt.json"), """{ "frames": [ { "dt": 1e400 } ] }""");
        // JSON has no NaN literal, so it can only come as a string, which is the wrong type.
        File.WriteAllText(Path.Combine(dir, "nan-dt.json"), """{ "frames": [ { "dt": "NaN" } ] }""");
        // A readable input, so that recording over it is the only thing wrong in the row that uses
        // it.
        File.WriteAllText(Path.Combine(dir, "in.json"), """{ "segments": [ { "at": 1, "keys": [ "Space" ] } ] }""");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each row holds the arguments and the start of the expected error line. Some texts stop
    /// early, as at "(the folder ", because what follows can vary between machines. Rows without
    /// --headless count on AppProcess.Run removing the display variables. The /proc row names a
    /// folder that exists but takes no new files, so it gets past the missing-folder check. The
    /// d.json row spells one file two ways, so comparing the raw texts would miss the clash.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        // wrong type, out of range, missing value
        { ["--headless", "--frames", "1.5"], "--frames must be a whole number of frames, 0 or more (not '1.5')." },
        { ["--headless", "--frames", "-1"], "--frames must be a whole number of frames, 0 or more (not '-1')." },
        { ["--headless", "--frames", "99999999999999999999"], "--frames must be a whole number of frames, 0 or more (not '99999999999999999999')." },
        { ["--headless", "--frames"], "--frames needs a value (N)." },
        { ["--headless", "--fps", "abc"], "--fps must be a frame rate from 1 to 10000 (not 'abc')." },
        { ["--headless", "--fps", "0"], "--fps must be a frame rate from 1 to 10000 (not '0')." },
        { ["--headless", "--fps", "NaN"], "--fps must be a frame rate from 1 to 10000 (not 'NaN')." },
        { ["--headless", "--fps"], "--fps needs a value (N)." },
        { ["--headless", "--seconds", "abc"], "--seconds must be a number of seconds, 0 or more (not 'abc')." },
        { ["--headless", "--seconds", "-2"], "--seconds must be a number of seconds, 0 or more (not '-2')." },
        { ["--headless", "--seconds", "1e309"], "--seconds must be a number of seconds, 0 or more (not '1e309')." },
        { ["--headless", "--seed", "1.5"], "--seed must be a whole number from -2147483648 to 2147483647 (not '1.5')." },
        { ["--headless", "--seed", "99999999999"], "--seed must be a whole number from -2147483648 to 2147483647 (not '99999999999')." },
        { ["--headless", "--log-level", "loud"], "--log-level must be debug, information, warning or error (not 'loud')." },
        { ["--headless", "--log-level"], "--log-level needs a value (LEVEL)." },
        { ["--window", "10x10"], "--window must be WIDTHxHEIGHT, each between 320 and 7680, e.g. 1920x1080 (not '10x10')." },
        // empty paths
        { ["--headless", "--prefs", ""], "--prefs needs a file name, not an empty text." },
        { ["--headless", "--dump", ""], "--dump needs a file name, not an empty text." },
        { ["--headless", "--log", ""], "--log needs a file name, not an empty text." },
        { ["--headless", "--input", ""], "--input needs a file name, not an empty text." },
        { ["--headless", "--record", ""], "--record needs a file name, not an empty text." },
        { ["--headless", "--settings", ""], "--settings needs a file name, not an empty text." },
        { ["--screenshot", " "], "--screenshot needs a file name, not an empty text." },
        { ["--headless", "--scene", ""], "--scene needs a scene name or file, not an empty text." },
        // repeated, unknown, stray, clashing
        { ["--headless", "--frames", "1", "--frames", "2"], "--frames is given more than once." },
        { ["--headless", "--prefs", "a.db", "--prefs=b.db"], "--prefs is given more than once." },
        { ["--headless", "--headless", "--frames", "1"], "--headless is given more than once." },
        { ["--headless", "--bogus"], "Unknown option '--bogus' (--help lists them)." },
        { ["--headless", "Level01"], "Unexpected argument 'Level01': every value follows its option (--help lists them)." },
        { ["--headless", "@args.txt"], "Unexpected argument '@args.txt': every value follows its option (--help lists them)." },
        { ["--headless", "--frames", "1", "--seconds", "1"], "Give --frames or --seconds, not both." },
        { ["--headless", "--frames", "1", "--scene", "Nowhere"], "--scene: there is no scene 'Nowhere' in the build order (" },
        { ["--frames", "1"], "No display to open a window on" },
        { ["--headless", "--frames", "1", "--screenshot", "s.png"], "--screenshot needs the window; a headless run draws nothing." },
        // files that cannot be read
        { ["--headless", "--frames", "1", "--input", "fifo"], "--input fifo: it is a FIFO, device or socket, not a regular file." },
        { ["--headless", "--frames", "1", "--settings", "fifo"], "--settings fifo: it is a FIFO, device or socket, not a regular file." },
        { ["--headless", "--frames", "1", "--scene", "fifo"], "--scene fifo: it is a FIFO, device or socket, not a regular file." },
        { ["--headless", "--frames", "1", "--prefs", "fifo"], "--prefs fifo: it is a FIFO, device or socket, not a regular file." },
        { ["--headless", "--frames", "1", "--input", "huge.json"], "--input huge.json: it is over 64 MB." },
        { ["--headless", "--frames", "1", "--settings", "huge.json"], "--settings huge.json: it is over 64 MB." },
        { ["--headless", "--frames", "1", "--scene", "huge.json"], "--scene huge.json: it is over 64 MB." },
        { ["--headless", "--frames", "1", "--input", "folder"], "--input folder: it is a folder, not a file." },
        { ["--headless", "--frames", "1", "--input", "missing.json"], "--input missing.json: no such file." },
        { ["--headless", "--frames", "1", "--input", "negative-dt.json"], "--input negative-dt.json: frames[1]: 'dt' must be from 0 to 60 seconds" },
        { ["--headless", "--frames", "1", "--input", "huge-dt.json"], "--input huge-dt.json: frames[0]: 'dt' must be from 0 to 60 seconds" },
        { ["--headless", "--frames", "1", "--input", "infinite-dt.json"], "--input infinite-dt.json: frames[0]: 'dt' must be a finite number" },
        { ["--headless", "--frames", "1", "--input", "nan-dt.json"], "--input nan-dt.json: frames[0]: 'dt' must be a number" },
        // outputs that cannot be written
        { ["--headless", "--frames", "1", "--dump", "no-such-folder/d.json"], "--dump no-such-folder/d.json: cannot be written (the folder " },
        { ["--headless", "--frames", "1", "--log", "folder"], "--log folder: it is a folder, not a file." },
        { ["--frames", "1", "--screenshot", "no-such-folder/s.png"], "--screenshot no-such-folder/s.png: cannot be written (the folder " },
        { ["--headless", "--frames", "1", "--record", "/proc/bayrush.json"], "--record /proc/bayrush.json: cannot be written (" },
        { ["--headless", "--frames", "1", "--dump", "d.json", "--log", "./d.json"], "--dump and --log name the same file (./d.json)." },
        { ["--headless", "--frames", "1", "--input", "in.json", "--record", "in.json"], "--record would write over the file --input reads (in.json)." },
    };

    /// <summary>
    /// Runs once per row, each with its own folder and its own game process.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_one_line_naming_the_option_and_exit_2(string[] args, string expected)
    {
        var (code, stdout, stderr) = AppProcess.Run(dir, args);

        // Assert.True is used here so that a failure shows the error text beside the exit code.
        Assert.True(code == 2, $"exit {code}: {stderr}");
        // Splitting drops the empty piece after the final newline. Assert.Single then fails on no
        // line as well as on two, and hands the one line to the prefix check.
        Assert.StartsWith(expected, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // .NET starts each stack frame with this text.
        Assert.DoesNotContain("   at ", stderr);
        // Errors must stay off standard output, which a caller may be piping elsewhere.
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_value_on_the_command_line_is_quoted_in_at_most_80_characters()
    {
        // The closing x makes the value no number at all, so it is refused for its form and quoted
        // back, 5001 characters long before shortening.
        var (code, _, stderr) = AppProcess.Run(dir, "--headless", "--frames", new string('7', 5000) + "x");
        Assert.Equal(2, code);
        // A run of 81 sevens would mean more than 80 characters were quoted.
        Assert.DoesNotContain(new string('7', 81), stderr);
        // The ellipsis right before the closing quote shows that the value was cut and the
        // sentence around it still finished.
        Assert.Contains("7…')", stderr);
    }

    [Fact]
    public void Help_still_lists_every_option()
    {
        var (code, stdout, _) = AppProcess.Run(dir, "--help");
        Assert.Equal(0, code);
        // The list is kept by hand, so a new option is checked only once it is added here.
        foreach (var option in new[] { "--scene", "--headless", "--fps", "--frames", "--seconds", "--input", "--record", "--prefs", "--settings", "--dump", "--screenshot", "--seed", "--log", "--log-level", "--window" })
            Assert.Contains(option, stdout);
    }
}
