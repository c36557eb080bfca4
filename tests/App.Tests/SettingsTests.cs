/*
 * Covers the settings at two levels: AppSettings.Load called directly, and whole headless runs
 * that take an override through --settings. The direct tests check how an override is laid over
 * the built-in file and how bad input is reported. The process tests check what the settings do to
 * the boot: no network, ads that do not answer, and a promotion served by a local HTTP server.
 * Write puts the override into the temporary directory as over.json, the name the runs then use.
 */
using System.Text.Json;
using BayRush.Tests.Fixtures;

namespace BayRush.App.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string BuiltIn => Path.Combine(AppContext.BaseDirectory, "assets", "settings.json");

    /// <summary>
    /// Returns the full path for direct loads; the process tests ignore it and pass the bare name.
    /// The name is fixed, so a second call in one test replaces the first override.
    /// </summary>
    private string Write(string json)
    {
        var path = Path.Combine(dir, "over.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_built_in_file_holds_the_defaults_and_an_override_changes_only_the_keys_it_names()
    {
        var plain = AppSettings.Load(BuiltIn, null).Settings;
        // The .invalid domain is reserved and does not resolve, so a run on the defaults cannot
        // reach a real server.
        Assert.EndsWith(".invalid", new Uri(plain.RemoteConfigUrl).Host, StringComparison.Ordinal);
        // The limits are 10 seconds, 1 MiB for a document, 8 MiB for a picture and 4096 for a
        // picture's side.
        Assert.Equal((10.0, 1024L * 1024, 8L * 1024 * 1024, 4096), (plain.Http.TimeoutSeconds, plain.Http.MaxDocumentBytes, plain.Http.MaxPictureBytes, plain.Http.MaxPictureSide));
        Assert.Equal(8f, plain.BootWatchdogSeconds);
        Assert.False(plain.ShowTouchControls);

        var over = AppSettings.Load(BuiltIn, Write("""
            { "adStandIn": { "admob": { "fill": false } }, "builtInAdIds": { "FbID": "fb-app" }, "http": { "timeoutSeconds": 2.5 }, "showTouchControls": true }
            """)).Settings;
        Assert.True(over.ShowTouchControls);
        Assert.False(over.AdStandIn.AdMob.Fill);
        // The merge goes down to single keys: the override names admob.fill, and latencySeconds in
        // that same object keeps its built-in value.
        Assert.Equal(plain.AdStandIn.AdMob.LatencySeconds, over.AdStandIn.AdMob.LatencySeconds);
        Assert.True(over.AdStandIn.AudienceNetwork.Fill);
        Assert.Equal("fb-app", over.BuiltInAdIds.FbID);
        Assert.Equal(plain.BuiltInAdIds.AdMobID, over.BuiltInAdIds.AdMobID);
        Assert.Equal(2.5, over.Http.TimeoutSeconds);
        Assert.Equal(plain.Http.MaxPictureSide, over.Http.MaxPictureSide);
        Assert.Equal(plain.RemoteConfigUrl, over.RemoteConfigUrl);
    }

    /// <summary>
    /// The rows cover unknown keys, wrong types, numbers out of range or not whole, an address of
    /// the wrong scheme, a root that is not an object and text that breaks off. Nested keys are
    /// reported by their dotted path, as in 'adStandIn.admob.fil'.
    /// </summary>
    [Theory]
    [InlineData("""{ "remoteConfigUrll": "https://a.example/c" }""", "unknown setting 'remoteConfigUrll'")]
    [InlineData("""{ "adStandIn": { "admob": { "fil": true } } }""", "unknown setting 'adStandIn.admob.fil'")]
    [InlineData("""{ "adStandIn": { "admob": { "fill": "yes" } } }""", "setting 'adStandIn.admob.fill' must be true or false")]
    [InlineData("""{ "http": { "maxPictureSide": 10.5 } }""", "setting 'http.maxPictureSide' must be a whole number from 1 to 16384")]
    [InlineData("""{ "http": { "timeoutSeconds": -1 } }""", "setting 'http.timeoutSeconds' must be a number from 0.001 to 3600")]
    [InlineData("""{ "http": 5 }""", "setting 'http' must be an object")]
    [InlineData("""{ "showTouchControls": 1 }""", "setting 'showTouchControls' must be true or false")]
    [InlineData("""{ "builtInAdIds": { "AdMobID": 7 } }""", "setting 'builtInAdIds.AdMobID' must be a text")]
    [InlineData("""{ "remoteConfigUrl": "file:///etc/passwd" }""", "setting 'remoteConfigUrl' must be an absolute http or https address")]
    [InlineData("""[1]""", "settings must be a JSON object")]
    [InlineData("""{ "http": { """, "not valid JSON at line")]
    public void A_bad_override_is_one_line_naming_the_file_and_the_key(string json, string expected)
    {
        var path = Write(json);
        var e = Assert.Throws<InvalidDataException>(() => AppSettings.Load(BuiltIn, path));
        // The message starts with the path exactly as it was passed to Load.
        Assert.StartsWith(path + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// KEY becomes 3000 letters Q. In the first row the unknown key itself is that long; in the
    /// second a long value precedes the bad number '1x' on the same line, so the excerpt has to be
    /// cut at its front.
    /// </summary>
    [Theory]
    [InlineData("{ \"http\": { \"KEY\": 1 } }", "unknown setting 'http.QQQ")]
    [InlineData("{ \"builtInAdIds\": { \"FbID\": \"KEY\" }, \"http\": { \"timeoutSeconds\": 1x } }", "not valid JSON at line 1: an invalid end of a number, near '…")]
    public void A_long_key_or_a_syntax_error_in_a_long_line_quotes_at_most_80_characters(string template, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AppSettings.Load(BuiltIn, Write(template.Replace("KEY", new string('Q', 3000)))));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // A run of 81 Qs would mean that more than 80 characters of the input were quoted.
        Assert.DoesNotContain(new string('Q', 81), e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// GetString yields an ordinary string, so the result stays usable after the document is
    /// disposed.
    /// </summary>
    private static string SceneOf(string dumpPath)
    {
        using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
        return dump.RootElement.GetProperty("scene").GetString()!;
    }

    [Fact]
    public void A_headless_boot_with_the_default_settings_and_no_network_reaches_the_menu()
    {
        var (code, _, stderr) = AppProcess.Run(dir, "--headless", "--scene", "Boot", "--seconds", "20", "--dump", "d.json", "--prefs", "p.db");
        Assert.True(code == 0, stderr);
        Assert.Equal("MainMenu", SceneOf(Path.Combine(dir, "d.json")));
        // The failed download is reported in the log, yet the run ends with code 0 and reaches the
        // menu.
        Assert.Contains("Remote configuration not received: host 'config.bayrush.invalid' does not exist (reserved name)", stderr);
        Assert.Contains("Carga de Menú principal en proceso...", stderr);
    }

    [Fact]
    public void A_headless_boot_whose_ads_never_answer_reaches_the_menu_through_the_watchdog()
    {
        // Both networks are given a delay of a billion seconds, far beyond the 20-second run, so
        // no ad can answer in time. The override leaves the watchdog alone, which is why the
        // message below speaks of the built-in 8 s.
        Write("""{ "adStandIn": { "admob": { "latencySeconds": 1000000000 }, "audienceNetwork": { "latencySeconds": 1000000000 } } }""");
        var (code, _, stderr) = AppProcess.Run(dir, "--headless", "--scene", "Boot", "--seconds", "20", "--dump", "d.json", "--prefs", "p.db", "--settings", "over.json");
        Assert.True(code == 0, stderr);
        Assert.Equal("MainMenu", SceneOf(Path.Combine(dir, "d.json")));
        Assert.Contains("No advertisement moved the boot on within 8 s; going to the main menu.", stderr);
    }

    [Fact]
    public void A_bad_settings_file_ends_the_run_with_one_line()
    {
        Write("""{ "bootWatchdog": 3 }""");
        var (code, stdout, stderr) = AppProcess.Run(dir, "--headless", "--frames", "1", "--prefs", "p.db", "--settings", "over.json");
        Assert.Equal(1, code);
        // The file is named as it was given on the command line, not by its full path, and the
        // exact comparison leaves no room for further text.
        Assert.Equal("over.json: unknown setting 'bootWatchdog'", stderr.Trim());
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_headless_boot_against_a_local_server_shows_the_promotion_until_close_is_pressed()
    {
        // The server must be up before the JSON is written, since its address goes into both
        // files, and it must last through both runs.
        using var server = new LocalHttpServer();
        server.Serve("/promo.png", PngFile.Encode(80, 45, (x, y) => ((byte)x, (byte)y, 90, 255)));
        server.Serve("/config.json", $$"""
            { "AdGroup": [ { "Ads": { "fb_inter_1": "place" } }, { "Ads": { "Admob_id": "app", "Admob_inter_1": "unit" } }, { "Ads": { } },
              { "Ads": { "Imagen": "{{server.Url("/promo.png")}}", "URL": "https://example.com/promo" } } ] }
            """);
        Write($$"""{ "remoteConfigUrl": "{{server.Url("/config.json")}}", "adStandIn": { "admob": { "fill": false } } }""");

        var waiting = AppProcess.Run(dir, "--headless", "--scene", "Boot", "--seconds", "20", "--dump", "a.json", "--prefs", "a.db", "--settings", "over.json");
        Assert.True(waiting.ExitCode == 0, waiting.StdErr);
        // This run has no input, so nothing closes the promotion and the boot scene is still there
        // after 20 seconds.
        Assert.Equal("Boot", SceneOf(Path.Combine(dir, "a.json")));
        Assert.Contains("Imagen obtenida", waiting.StdErr);

        // The close button's centre on the reference canvas, pressed at two seconds.
        File.WriteAllText(Path.Combine(dir, "close.json"), """{ "segments": [ { "at": 2, "click": { "x": 1018, "y": 165 } } ] }""");
        var closed = AppProcess.Run(dir, "--headless", "--scene", "Boot", "--seconds", "20", "--input", "close.json", "--dump", "b.json", "--prefs", "b.db", "--settings", "over.json");
        Assert.True(closed.ExitCode == 0, closed.StdErr);
        Assert.Equal("MainMenu", SceneOf(Path.Combine(dir, "b.json")));
        var lines = closed.StdErr.Split('\n').Select(l => l.Trim()).ToList();
        int picture = lines.IndexOf("info: Imagen obtenida");
        int failed = lines.IndexOf("info: HandleFailedToReceiveAd event received with message: No fill");
        int menu = lines.IndexOf("info: Carga de Menú principal en proceso...");
        // IndexOf gives -1 for a missing line. Requiring picture to be at least 0 and the others
        // to rise from there rules that out for all three and fixes their order.
        Assert.True(picture >= 0 && picture < failed && failed < menu, closed.StdErr);
        // Two runs, each asking for the configuration and then the picture it names; the second
        // run fetches both again.
        Assert.Equal(["/config.json", "/promo.png", "/config.json", "/promo.png"], server.Requested);
    }
}
