/*
 * Plays one recording twice, in a window and headless, and compares the race state that the two
 * runs dump. Both runs get the same scene, input and frame count but their own dump and
 * preferences files, so neither can feed the other. Race opens a dump and Find searches its object
 * tree for the RaceController component.
 */
using System.Text.Json;

namespace BayRush.Desktop.Tests;

/// <summary>A level's committed recording played in the window ends as it does headless.</summary>
public sealed class LevelReplayWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bayrush-desktop-tests", Guid.NewGuid().ToString("N"));

    public LevelReplayWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void WinningRecording_InTheWindow_WinsWithTheSameSecondsLeftAsHeadless()
    {
        string recording = Path.Combine(AppContext.BaseDirectory, "assets", "recordings", "level04-win.json");
        var window = WindowedApp.Run(dir, "--scene", "Level04", "--input", recording, "--frames", "1300", "--dump", "window.json", "--prefs", "w.db");
        var headless = WindowedApp.Run(dir, "--headless", "--scene", "Level04", "--input", recording, "--frames", "1300", "--dump", "headless.json", "--prefs", "h.db");

        Assert.True(window.ExitCode == 0, window.StdErr);
        Assert.True(headless.ExitCode == 0, headless.StdErr);
        var inWindow = Race(Path.Combine(dir, "window.json"));
        var offScreen = Race(Path.Combine(dir, "headless.json"));
        // Checked on its own, because two runs that both lost could still agree on the clock. The
        // time is then compared as a float without tolerance, so the smallest drift fails.
        Assert.True(inWindow.GetProperty("raceWon").GetBoolean());
        // The window's frame timing must not leak into a replay: the clock ends on the same value.
        Assert.Equal(offScreen.GetProperty("timeLimit").GetSingle(), inWindow.GetProperty("timeLimit").GetSingle());
    }

    /// <summary>
    /// The clone is needed because an element reads from its document, which is disposed on return.
    /// A dump without a RaceController throws here at Value.
    /// </summary>
    private static JsonElement Race(string dumpPath)
    {
        using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
        return Find(dump.RootElement.GetProperty("objects"))!.Value.Clone();
    }

    /// <summary>
    /// Depth first: an object's own components are tried before its children, and the first match
    /// wins. Objects may lack a children property.
    /// </summary>
    private static JsonElement? Find(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            foreach (var c in o.GetProperty("components").EnumerateArray())
                if (c.GetProperty("type").GetString() == "RaceController")
                    return c;
            if (o.TryGetProperty("children", out var children) && Find(children) is { } found)
                return found;
        }
        return null;
    }
}
