/*
 * Runs the app through AppProcess.Run with command lines built here and judges it by what a caller
 * can observe: the exit code, the two output streams and the files left behind. Every test works
 * in a fresh temporary directory, which is handed to the run and searched afterwards for names
 * such as d.json; Dispose removes it. Successful runs are checked through their JSON dump, refused
 * ones through the text they print.
 */
using System.Text.Json;

namespace BayRush.App.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-app-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void HeadlessRun_ExitsZero_AndDumpsTheFirstSceneOfTheBuildOrder()
    {
        var (code, _, stderr) = AppProcess.Run(dir, "--headless", "--frames", "120", "--dump", "d.json", "--prefs", "prefs.db");

        // Passing stderr as the assertion message puts the app's own error text into the test
        // report when the exit code is wrong.
        Assert.True(code == 0, stderr);
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
        Assert.Equal("Boot", dump.RootElement.GetProperty("scene").GetString());
        Assert.Equal(0, dump.RootElement.GetProperty("buildIndex").GetInt32());
        Assert.Equal(120, dump.RootElement.GetProperty("frame").GetInt32());
        Assert.True(File.Exists(Path.Combine(dir, "prefs.db")));
    }

    [Fact]
    public void SceneFileWithUnknownField_ExitsNonZero_WithOneLineNamingFileObjectAndField()
    {
        // The misspelt key sits on a child object, so the message has to give the path
        // 'Root/Timer' and not just the object's own name.
        File.WriteAllText(Path.Combine(dir, "bad.json"), """
            { "objects": [ { "name": "Root", "children": [
                { "name": "Timer", "components": [ { "type": "LoadSceneAfterDelay", "SceneNam": "MainMenu" } ] } ] } ] }
            """);

        var (code, stdout, stderr) = AppProcess.Run(dir, "--headless", "--frames", "120", "--scene", "bad.json", "--prefs", "prefs.db");

        Assert.NotEqual(0, code);
        // Dropping empty entries keeps the final newline from counting as a second line;
        // Assert.Single then fails on a stack trace or a repeated message.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains("bad.json", line);
        Assert.Contains("'Root/Timer'", line);
        Assert.Contains("'SceneNam'", line);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void QuitAfterSeconds_UsesTheVirtualClock()
    {
        var (code, _, stderr) = AppProcess.Run(dir, "--headless", "--fps", "30", "--seconds", "5", "--dump", "d.json", "--prefs", "prefs.db");

        Assert.True(code == 0, stderr);
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
        // An offline boot reaches the menu a little after its four-second loading label.
        Assert.Equal("MainMenu", dump.RootElement.GetProperty("scene").GetString());
        // 30 frames per second for 5 virtual seconds gives frame 150, however long the process
        // really took.
        Assert.Equal(150, dump.RootElement.GetProperty("frame").GetInt32());
    }

    [Theory]
    [InlineData(new[] { "--frames", "1" }, "--headless")]
    [InlineData(new[] { "--headless", "--frames", "1", "--seconds", "1" }, "not both")]
    [InlineData(new[] { "--headless", "--frames", "1", "--scene", "Nowhere" }, "no scene 'Nowhere'")]
    [InlineData(new[] { "--headless", "--frames", "1", "--input", "missing.json" }, "missing.json")]
    public void BadRequests_ExitNonZero_WithAClearLine(string[] args, string expected)
    {
        var (code, stdout, stderr) = AppProcess.Run(dir, [.. args, "--prefs", "prefs.db"]);

        Assert.NotEqual(0, code);
        // The streams are joined because the rows do not fix which of them carries the message.
        Assert.Contains(expected, stdout + stderr);
        // Stack trace lines in .NET begin with this text, so its absence shows that the request
        // ended in a message and not in an exception dump.
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void RecordedRun_PlayedBack_GivesTheSameDumpByteForByte()
    {
        File.WriteAllText(Path.Combine(dir, "in.json"), """
            { "segments": [ { "from": 0.5, "to": 1.5, "axes": { "Vertical": 1 } }, { "at": 1.0, "keys": ["Space"] } ] }
            """);
        // The second run takes the first one's recording as its input, with the same seed and
        // frame count. Each has its own preference file, so the second does not start from values
        // the first one stored.
        var first = AppProcess.Run(dir, "--headless", "--frames", "300", "--input", "in.json", "--record", "rec.json", "--dump", "a.json", "--prefs", "a.db", "--seed", "7");
        var second = AppProcess.Run(dir, "--headless", "--frames", "300", "--input", "rec.json", "--dump", "b.json", "--prefs", "b.db", "--seed", "7");

        Assert.True(first.ExitCode == 0, first.StdErr);
        Assert.True(second.ExitCode == 0, second.StdErr);
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "a.json")), File.ReadAllBytes(Path.Combine(dir, "b.json")));
        // Two runs that both ignored the input would also give equal dumps, so the recording must
        // be seen to hold the key press.
        Assert.Contains("\"Space\"", File.ReadAllText(Path.Combine(dir, "rec.json")));
    }
}
