/*
 * Checks the main menu from outside by running the game in a window with new preferences. One test
 * samples screenshot pixels where buttons should or should not be; the other plays a recorded
 * purchase and reads the credits from the JSON dump. The colour checks compare channels with
 * margins instead of exact values, so they test for a hue and tolerate shading.
 */
using System.Text.Json;

namespace BayRush.Desktop.Tests;

/// <summary>The main menu in a real window: what a first run shows, and the committed purchase played by clicks.</summary>
public sealed class MainMenuWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bayrush-desktop-tests", Guid.NewGuid().ToString("N"));

    public MainMenuWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void FirstRun_Screenshot_ShowsThePlayButton_TheNextArrow_AndNoBuyButtonOrPreviousArrow()
    {
        var (code, _, stderr) = WindowedApp.Run(dir, "--scene", "MainMenu", "--frames", "60", "--screenshot", "shot.png", "--prefs", "p.db");
        Assert.True(code == 0, stderr);
        var png = Png.Load(Path.Combine(dir, "shot.png"));

        // Amber means red over green over blue, with more than 40 between neighbours: (240, 140,
        // 30) passes, a grey such as (200, 200, 200) does not.
        var play = png[100, 370];
        Assert.True(play.R > 180 && play.R > play.G + 40 && play.G > play.B + 40, $"Play should be amber, was {play}");
        var next = png[1140, 345];
        Assert.True(next.B > next.R + 30 && next.B > 60, $"the next arrow should be dark blue, was {next}");
        // Where the previous arrow and the Buy button would be, the showroom floor and disc show instead.
        var prev = png[476, 345];
        // Fails only when both halves hold: clearly blue, and a blue value from 71 to 99. So (20,
        // 30, 80) counts as the arrow, while (20, 30, 120) passes as background.
        Assert.False(prev.B > prev.R + 30 && prev.B is > 70 and < 100, $"the previous arrow should be hidden, saw {prev}");
        var buy = png[580, 632];
        Assert.False(buy.G > buy.R + 40, $"the Buy button should be hidden, saw {buy}");
    }

    [WindowFact]
    public void CommittedPurchase_PlayedInAWindow_BuysTheSecondCarAndQuitsThroughTheDialog()
    {
        string recording = Path.Combine(AppContext.BaseDirectory, "assets", "recordings", "menu-buy-car2.json");

        var (code, _, stderr) = WindowedApp.Run(dir, "--scene", "MainMenu", "--input", recording, "--seconds", "20", "--dump", "d.json", "--prefs", "p.db");

        Assert.True(code == 0, stderr);
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
        // The run was allowed 20 seconds, so a game time under 10 shows that it ended early.
        Assert.True(dump.RootElement.GetProperty("time").GetDouble() < 10, "the dialog's Quit should have ended the run");
        // A missing Credits object throws at Value. The text is read from the object's first
        // component, so the order of components matters here.
        var credits = Find(dump.RootElement.GetProperty("objects"), "Credits")!.Value;
        Assert.Equal("500 €", credits.GetProperty("components")[0].GetProperty("text").GetString());
    }

    /// <summary>
    /// Depth first, parent before children; with duplicate names the first in that order is
    /// returned, and null when there is none.
    /// </summary>
    private static JsonElement? Find(JsonElement objects, string name)
    {
        foreach (var o in objects.EnumerateArray())
        {
            if (o.GetProperty("name").GetString() == name)
                return o;
            if (o.TryGetProperty("children", out var children) && Find(children, name) is { } found)
                return found;
        }
        return null;
    }
}
