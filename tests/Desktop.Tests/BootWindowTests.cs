/*
 * Starts the game in a window through WindowedApp.Run and judges it by what it leaves in a
 * temporary folder: a screenshot sampled pixel by pixel, and a JSON dump searched by scene and
 * object name. The first test feeds the boot screen a configuration and a picture from a local
 * HTTP server. The second needs two runs, because a dump shows one moment: the first run counts
 * the ads on screen, the second adds a click and expects one fewer. File names on the command line
 * are bare, and the results are read back from the same folder.
 */
using System.Text.Json;
using BayRush.Tests.Fixtures;

namespace BayRush.Desktop.Tests;

/// <summary>The boot screen and an interstitial in a real window.</summary>
public sealed class BootWindowTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps parallel or repeated runs from seeing one another's
    /// preferences and dumps.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bayrush-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly LocalHttpServer server = new();

    public BootWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The folder is full of run output by now, so the delete has to be recursive; a plain one
        // throws on a folder that is not empty.
        server.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [WindowFact]
    public void The_promotion_picture_from_the_server_fills_the_promotion_rect()
    {
        // Left half orange, right half teal: both halves must land where the promotion sits.
        server.Serve("/promo.png", PngFile.Encode(160, 90, (x, _) => x < 80 ? ((byte)240, (byte)140, (byte)30, (byte)255) : ((byte)20, (byte)170, (byte)160, (byte)255)));
        // With two dollar signs only doubled braces interpolate, so the JSON's single braces stay
        // literal. The picture's address goes in the fourth entry, beside empty or dummy ad ids.
        server.Serve("/config.json", $$"""
            { "AdGroup": [ { "Ads": { "fb_inter_1": "p" } }, { "Ads": { "Admob_inter_1": "u" } }, { "Ads": { } },
              { "Ads": { "Imagen": "{{server.Url("/promo.png")}}", "URL": "https://example.com" } } ] }
            """);
        File.WriteAllText(Path.Combine(dir, "s.json"), $$"""{ "remoteConfigUrl": "{{server.Url("/config.json")}}" }""");

        var (code, _, stderr) = WindowedApp.Run(dir, "--scene", "Boot", "--frames", "60", "--screenshot", "shot.png", "--prefs", "p.db", "--settings", "s.json");

        // Checked before any file is opened, so a failed run reports its own stderr instead of a
        // missing screenshot.
        Assert.True(code == 0, stderr);
        Assert.Contains("Imagen obtenida", stderr);
        var png = Png.Load(Path.Combine(dir, "shot.png"));
        AssertNear((240, 140, 30), png[400, 360], 6, "left half of the picture");
        AssertNear((20, 170, 160), png[880, 360], 6, "right half of the picture");
    }

    [WindowFact]
    public void An_interstitial_over_the_menu_stays_until_its_close_button_is_clicked()
    {
        // Offline boot: the AdMob ad is up at four seconds and the menu loads behind it.
        var shot = WindowedApp.Run(dir, "--scene", "Boot", "--seconds", "5.5", "--screenshot", "shot.png", "--dump", "a.json", "--prefs", "a.db");
        Assert.True(shot.ExitCode == 0, shot.StdErr);
        Assert.Equal("MainMenu", Scene("a.json"));
        // The menu's own AdMob ad comes up over the boot's when its Audience Network placement is refused.
        int shown = Count("a.json", "Interstitial (AdMob)");
        // The exact number is left open; the second run is compared with it, so at least one ad
        // must be there to close.
        Assert.True(shown >= 1);
        AssertNear((244, 242, 236), Png.Load(Path.Combine(dir, "shot.png"))[640, 450], 4, "the ad's card");

        // The close button sits at the card's top right corner: (927, 189) on the reference canvas.
        File.WriteAllText(Path.Combine(dir, "close.json"), """{ "segments": [ { "at": 5.5, "click": { "x": 927, "y": 189 } } ] }""");
        // Separate preferences keep the first run from influencing this one. The click comes at
        // 5.5 s, the moment the first run ended, and leaves one second for the ad to go.
        var closed = WindowedApp.Run(dir, "--scene", "Boot", "--seconds", "6.5", "--input", "close.json", "--dump", "b.json", "--prefs", "b.db");
        Assert.True(closed.ExitCode == 0, closed.StdErr);
        Assert.Equal("MainMenu", Scene("b.json"));
        Assert.Equal(shown - 1, Count("b.json", "Interstitial (AdMob)"));
    }

    private string Scene(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, dump)));
        return doc.RootElement.GetProperty("scene").GetString()!;
    }

    /// <summary>
    /// Counts exact name matches in the top-level array and does not descend into children; no
    /// match gives 0.
    /// </summary>
    private int Count(string dump, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, dump)));
        int n = 0;
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("name").GetString() == name)
                n++;
        return n;
    }

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, int tolerance, string what)
    {
        bool near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"{what}: expected about {expected}, the screenshot shows {actual}");
    }
}
