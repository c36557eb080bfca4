/*
 * Runs the boot scene against a local HTTP server to check how it gets its ad identifiers and
 * promotion picture and how it reaches the menu when either fails. A test serves a document and a
 * picture, builds a BootRun on that address, steps frames until a condition holds, then compares
 * stored keys, widgets, server requests and log order. Where a test shares one preference store
 * between boots, that store carries identifiers from one to the next. Game time is simulated, but
 * downloads and their timeouts run on the real clock, so two tests step with short sleeps.
 */
using BayRush.Game.Ads;
using BayRush.Game.Profile;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Core;
using BayRush.Platform.Storage;
using BayRush.Platform.Ui;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Boot;

/// <summary>The boot scene against a real HTTP server on 127.0.0.1 (or none at all).</summary>
public sealed class BootTests : IDisposable
{
    private const string FailLine = "HandleFailedToReceiveAd event received with message: No fill";
    private const string NotLoaded = "Interstitial Ad not loaded!";
    private const string MenuLine = "Carga de Menú principal en proceso...";

    /// <summary>
    /// The order matters: Stored returns its values in this order, and the expected arrays list
    /// AdMob's three before Audience Network's three.
    /// </summary>
    private static readonly string[] SixKeys =
        [StoredKeys.AdMobID, StoredKeys.AdMobInterstitial1, StoredKeys.AdMobInterstitial2, StoredKeys.FbID, StoredKeys.FbIDInterstitial1, StoredKeys.FbIDInterstitial2];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own server
    /// and request list, closed by Dispose.
    /// </summary>
    private readonly LocalHttpServer server = new();
    /// <summary>
    /// A 64×36 picture whose colours stay within a byte: the largest values are 63 × 4 = 252 and 35
    /// × 7 = 245. The size is checked again on the decoded texture.
    /// </summary>
    private static readonly byte[] Picture = PngFile.Encode(64, 36, (x, y) => ((byte)(x * 4), (byte)(y * 7), 200, 255));

    public void Dispose() => server.Dispose();

    /// <summary>
    /// A good configuration: entry 0 carries the Audience Network identifiers, entry 1 AdMob's,
    /// entry 3 the promotion, and the empty entry 2 keeps those positions. With two dollar signs,
    /// single braces are JSON text and double braces insert a value.
    /// </summary>
    private static string Document(string imagen, string url = "https://example.com/promo", string admobUnit = "doc-unit-1") => $$"""
        {
          "version": 3,
          "AdGroup": [
            { "name": "audience", "Ads": { "fb_id": "doc-fb", "fb_inter_1": "doc-place-1", "fb_inter_2": "doc-place-2" } },
            { "name": "admob", "Ads": { "Admob_id": "doc-app", "Admob_inter_1": "{{admobUnit}}", "Admob_inter_2": "doc-unit-2" } },
            { "name": "spare", "Ads": { } },
            { "name": "promo", "Ads": { "Imagen": "{{imagen}}", "URL": "{{url}}" } }
          ]
        }
        """;

    /// <summary>
    /// The marker keeps a missing key apart from one that is stored with an empty text.
    /// </summary>
    private static string[] Stored(IPreferenceStore store) => SixKeys.Select(k => store.HasKey(k) ? store.GetString(k) : "<absent>").ToArray();

    [Fact]
    public void Good_document_and_picture_store_the_identifiers_show_the_picture_then_reach_the_menu()
    {
        server.Serve("/config.json", Document(server.Url("/promo.png")));
        server.Serve("/promo.png", Picture, contentType: "image/png");
        // No fill is asked for, so the boot's later AdMob request fails and the menu follows; that
        // is where the failure lines at the end come from.
        using var run = new BootRun(BootRun.Settings(server.Url("/config.json")));
        var invisible = run.Field<Button>("invisiblePromoButton");
        var image = run.Field<Image>("promoImage");

        // Frame by frame: the invisible button appears only once the identifiers are settled.
        run.Until(() =>
        {
            // Checked in each frame up to the one that shows the button, so showing it even one
            // frame too early fails the test.
            Assert.True(!invisible.SceneObject.ActiveSelf || run.Boot.IdentifiersSettled);
            return invisible.SceneObject.ActiveSelf;
        });
        Assert.True(run.Boot.IdentifiersSettled);
        Assert.Equal(new[] { "doc-app", "doc-unit-1", "doc-unit-2", "doc-fb", "doc-place-1", "doc-place-2" }, Stored(run.Store));
        Assert.Equal("doc-app", run.Ads.AdMobAppId);
        Assert.Equal((64, 36), (image.Texture!.Width, image.Texture.Height));
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal("", run.Field<Label>("loadingText").text);

        var close = run.Field<Button>("closeAdButton");
        Assert.True(close.SceneObject.ActiveSelf);
        // The click opens the promotion's address and closes the promotion, which hides the
        // picture and both buttons together.
        invisible.Click();
        Assert.Equal(["https://example.com/promo"], run.Opened);
        Assert.Equal((false, false, false), (image.SceneObject.ActiveSelf, close.SceneObject.ActiveSelf, invisible.SceneObject.ActiveSelf));
        run.RunToMenu();
        run.AssertInOrder("Imagen obtenida", AdsAdMob.PlaceholderNote, FailLine, NotLoaded, MenuLine);
        // The exact list also proves that neither the document nor the picture was fetched twice.
        Assert.Equal(["/config.json", "/promo.png"], server.Requested);
    }

    [Fact]
    public void The_documents_identifiers_and_their_write_back_are_one_transaction()
    {
        server.Serve("/config.json", Document(server.Url("/promo.png")));
        server.Serve("/promo.png", Picture, contentType: "image/png");
        // The log records writes in order, with a brace at the start and end of each transaction,
        // so nesting can be read from the sequence.
        var log = new WriteLog();
        using var run = new BootRun(BootRun.Settings(server.Url("/config.json")), log);
        run.Until(() => run.Boot.IdentifiersSettled);

        string[] six = ["AdMobID=doc-app", "AdMobInterstitial1=doc-unit-1", "AdMobInterstitial2=doc-unit-2", "FbID=doc-fb", "FbIDInterstitial1=doc-place-1", "FbIDInterstitial2=doc-place-2"];
        // Other keys are filtered out but braces are kept, so another transaction before this
        // point would show up. The expected order is the document's six values, then the same six
        // written back in an inner transaction, with both closing at the end.
        var writes = log.Writes.Where(w => w is "{" or "}" || SixKeys.Any(k => w.StartsWith(k + "=", StringComparison.Ordinal)));
        Assert.Equal(["{", .. six, "{", .. six, "}", "}"], writes);
    }

    [Fact]
    public void First_start_offline_creates_the_six_keys_then_a_later_offline_start_uses_the_last_stored_ones()
    {
        // One store serves three boots in turn: offline and empty, online, then offline again.
        // Each earlier run is disposed before the next one opens.
        var store = new MemoryPreferenceStore();
        var settings = BootRun.Settings(LocalHttpServer.ClosedPortUrl());
        using (var first = new BootRun(settings, store))
        {
            first.Frames(3);
            // Closed as soon as the request failed, without a picture.
            Assert.False(first.Field<Image>("promoImage").SceneObject.ActiveSelf);
            Assert.Null(first.Field<Image>("promoImage").Texture);
            Assert.True(first.Boot.UrlError);
            var builtIn = settings.BuiltInAdIds;
            // With nothing stored, four keys take the built-in identifiers from the settings,
            // while the two Audience Network placements get a fixed text.
            Assert.Equal(new[] { builtIn.AdMobID, builtIn.AdMobInterstitial1, builtIn.AdMobInterstitial2, builtIn.FbID, "00000_00000", "00000_00000" }, Stored(store));
            Assert.Equal(builtIn.AdMobID, first.Ads.AdMobAppId);
            first.RunToMenu();
            first.AssertInOrder(AdsAdMob.PlaceholderNote, FailLine, NotLoaded, MenuLine);
        }

        // A good boot stores the document's identifiers; the next boot without a network keeps them.
        server.Serve("/config.json", Document(server.Url("/promo.png")));
        server.Serve("/promo.png", Picture);
        using (var online = new BootRun(BootRun.Settings(server.Url("/config.json")), store))
        {
            online.CloseThePromotion();
            online.RunToMenu();
        }
        // The same offline settings as in the first boot, so the built-in identifiers are still on
        // offer; the stored ones from the document must win over them.
        using var offline = new BootRun(settings, store);
        offline.RunToMenu();
        Assert.Equal(new[] { "doc-app", "doc-unit-1", "doc-unit-2", "doc-fb", "doc-place-1", "doc-place-2" }, Stored(store));
        Assert.Equal("doc-app", offline.Boot.adMobID);
        Assert.Equal("doc-place-1", offline.Boot.fbIDInterstitial1);
    }

    [Fact]
    public void An_empty_admob_unit_in_the_document_replaces_the_stored_one()
    {
        var store = new MemoryPreferenceStore();
        // An older value is stored first, so that a boot which ignored empty texts would leave it
        // in place and fail the test.
        store.SetString(StoredKeys.AdMobInterstitial1, "old-unit");
        server.Serve("/config.json", Document(server.Url("/promo.png"), admobUnit: ""));
        server.Serve("/promo.png", Picture);
        using var run = new BootRun(BootRun.Settings(server.Url("/config.json")), store);
        run.CloseThePromotion();
        run.RunToMenu();
        // The default differs from the expected result, so a deleted key would not pass for one
        // stored as empty.
        Assert.Equal("", store.GetString(StoredKeys.AdMobInterstitial1, "absent"));
        Assert.Equal("", run.Boot.adMobInterstitial1);
        // The empty unit reaches the network unchanged, and fails there.
        run.AssertInOrder("Imagen obtenida", "HandleFailedToReceiveAd event received with message: No identifier given", NotLoaded, MenuLine);
    }

    [Theory]
    [InlineData("/missing.png", "Error al recibir: HTTP 404 Not Found")]
    [InlineData("/garbage.png", "Error al recibir: not a picture we can decode")]
    public void A_failing_picture_closes_the_promotion_and_still_adopts_the_identifiers(string picturePath, string line)
    {
        server.Serve("/config.json", Document(server.Url(picturePath)));
        // The missing picture is not served at all, which gives the 404, whereas this one
        // downloads well and fails in decoding.
        server.Serve("/garbage.png", "this is no picture"u8.ToArray());
        using var run = new BootRun(BootRun.Settings(server.Url("/config.json")));
        run.RunToMenu();
        Assert.Equal(new[] { "doc-app", "doc-unit-1", "doc-unit-2", "doc-fb", "doc-place-1", "doc-place-2" }, Stored(run.Store));
        // UrlError stands for the document, not the picture: a failed picture leaves it false and
        // the document's identifiers are still stored.
        Assert.False(run.Boot.UrlError);
        run.AssertInOrder(line, AdsAdMob.PlaceholderNote, FailLine, NotLoaded, MenuLine);
        Assert.Equal(0, run.Count("Imagen obtenida"));
    }

    /// <summary>
    /// Each row pairs a document with the start of the reason logged for it. The rows go from a
    /// wrong outer shape through too few entries and missing or mistyped Ads objects to unreadable
    /// values inside one. The last reason stops at the bracket, because the text after it is not
    /// compared.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "{\"Groups\":[{\"Ads\":{}}]}", "no \"AdGroup\" array of objects" },
        { "{\"AdGroup\":[{\"Ads\":{}},{\"Ads\":{}},{\"Ads\":{}}]}", "\"AdGroup\" has 3 entries, 4 are needed" },
        { "{\"AdGroup\":[{\"Ads\":{}},{\"name\":1},{\"Ads\":{}},{\"Ads\":{}}]}", "entry 1 of \"AdGroup\" has no \"Ads\" object" },
        { "{\"AdGroup\":[{\"name\":0},{\"Ads\":{}},{\"Ads\":{}},{\"Ads\":{}}]}", "entry 0 of \"AdGroup\" has no \"Ads\" object" },
        { "{\"AdGroup\":[{\"Ads\":{}},{\"Ads\":{}},{\"Ads\":{}},{\"Ads\":[]}]}", "entry 3 of \"AdGroup\" has no \"Ads\" object" },
        { "{\"AdGroup\":[{\"Ads\":{}},{\"Ads\":{}},{\"Ads\":{}},{\"Ads\":{\"URL\":\"x\"}", "an object or array is never closed" },
        { "{\"AdGroup\":[{\"Ads\":{}},{\"Ads\":{\"Admob_id\":7}},{\"Ads\":{}},{\"Ads\":{}}]}", "the \"Ads\" object of entry 1 is unreadable: 'Admob_id' holds number, not a text" },
        // An escaped lone surrogate: valid JSON whose text cannot be a string.
        { "{\"AdGroup\":[{\"Ads\":{}},{\"Ads\":{}},{\"Ads\":{}},{\"Ads\":{\"URL\":\"\\ud800\"}}]}", "the \"Ads\" object of entry 3 is unreadable: 'URL' is not a readable text (" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_malformed_document_takes_the_download_failure_path(string document, string reason)
    {
        var store = new MemoryPreferenceStore();
        // One key is stored and the others are missing, so the test sees both halves of the
        // fallback: the stored value is kept, and an absent placement gets its default text.
        store.SetString(StoredKeys.AdMobID, "stored-app");
        server.Serve("/config.json", document);
        using var run = new BootRun(BootRun.Settings(server.Url("/config.json")), store);
        run.RunToMenu();
        Assert.True(run.Boot.UrlError);
        Assert.Equal("stored-app", run.Ads.AdMobAppId);
        Assert.Equal("00000_00000", store.GetString(StoredKeys.FbIDInterstitial1));
        Assert.False(run.Field<Button>("invisiblePromoButton").SceneObject.ActiveSelf);
        // A rejected document must not lead to a picture request, even where its promotion entry
        // could be read.
        Assert.Equal(["/config.json"], server.Requested);
        // Single fails unless exactly one line matches, and returns that line, so its place in the
        // log can be checked below.
        string unusable = Assert.Single(run.Lines, l => l.StartsWith("Remote configuration unusable", StringComparison.Ordinal));
        Assert.StartsWith($"Remote configuration unusable, using stored identifiers: {reason}", unusable);
        run.AssertInOrder(unusable, AdsAdMob.PlaceholderNote, FailLine, NotLoaded, MenuLine);
    }

    [Fact]
    public void A_document_of_nested_Ads_objects_up_to_the_size_cap_is_read_by_the_usual_rules()
    {
        // Entry 3 holds "Ads" objects nested some 130 000 deep, the promotion at the bottom: only the
        // outermost is read, which holds no promotion, so the picture request has no address.
        string head = """{"AdGroup":[{"Ads":{"fb_id":"doc-fb"}},{"Ads":{"Admob_id":"doc-app"}},{"Ads":{}},{"x":""";
        string promo = $$"""{"Imagen":"{{server.Url("/promo.png")}}","URL":"https://example.com/promo"}""";
        // Each level costs 8 characters, 7 to open and 1 to close. Of the 8 held back, 3 go to the
        // closing of the entry, the array and the document; with the rounding, the result ends 5
        // to 12 characters below 1 MiB.
        int depth = (1024 * 1024 - head.Length - promo.Length - 8) / 8;
        string document = head + string.Concat(Enumerable.Repeat("{\"Ads\":", depth)) + promo + new string('}', depth) + "}]}";
        Assert.InRange(document.Length, 1024 * 1024 - 16, 1024 * 1024);
        server.Serve("/config.json", document);
        server.Serve("/promo.png", Picture);
        using var run = new BootRun(BootRun.Settings(server.Url("/config.json")));
        run.RunToMenu();
        Assert.False(run.Boot.UrlError);
        Assert.Null(run.Boot.promoURL);
        Assert.Equal(("doc-app", "doc-fb"), (run.Store.GetString(StoredKeys.AdMobID), run.Store.GetString(StoredKeys.FbID)));
        // Entry 1 gives no unit, so the empty one goes to the network as usual.
        run.AssertInOrder("Error al recibir: no address given", AdsAdMob.PlaceholderNote, "HandleFailedToReceiveAd event received with message: No identifier given", NotLoaded, MenuLine);
        // With no address found there is no picture request, so the server sees the document's
        // request alone.
        Assert.Equal(["/config.json"], server.Requested);
    }

    /// <summary>
    /// The two rows reach different limits. A 1024×1024 picture may inflate to 1024 rows of 1 + 4 ×
    /// 1024 bytes, which is 4195328, and is stopped when the data runs past that. A 16384×16384 one
    /// needs 16384 × 16384 × 4 bytes, over the decoding limit by its header alone.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 4096, "Error al recibir: picture data inflates past the 4195328 bytes its 1024×1024 header allows")]
    [InlineData(16384, 16384, 16384, "Error al recibir: picture is 16384×16384, 1073741824 bytes decoded, more than the limit of 67108864 bytes")]
    public void A_deflate_bomb_picture_is_refused_and_the_boot_goes_on(int width, int height, int maxSide, string line)
    {
        // About 1 MB on the wire, 1 GiB of zeros once inflated.
        var bomb = PngFile.DeflateBomb(width, height, 1024);
        Assert.InRange(bomb.Length, 1_000_000, 1_100_000);
        server.Serve("/config.json", Document(server.Url("/bomb.png")));
        server.Serve("/bomb.png", bomb, contentType: "image/png");
        var settings = BootRun.Settings(server.Url("/config.json"));
        // The second row raises the side limit to 16384 so that the picture passes it and is
        // refused for its decoded size.
        settings.Http.MaxPictureSide = maxSide;
        using var run = new BootRun(settings);
        var invisible = run.Field<Button>("invisiblePromoButton");
        // The promotion closed with the failed picture; the invisible button does not come back over the loading label.
        run.Until(() =>
        {
            Assert.False(invisible.SceneObject.ActiveSelf);
            return run.SceneName == "MainMenu";
        });
        Assert.Null(run.Field<Image>("promoImage").Texture);
        Assert.Equal("doc-app", run.Store.GetString(StoredKeys.AdMobID));
        run.AssertInOrder(line, AdsAdMob.PlaceholderNote, FailLine, NotLoaded, MenuLine);
    }

    [Theory]
    [InlineData("404", "Remote configuration not received: HTTP 404 Not Found")]
    [InlineData("500", "Remote configuration not received: HTTP 500 Internal Server Error")]
    [InlineData("oversize", "Remote configuration not received: body of 5000 bytes exceeds the limit of 1000 bytes")]
    [InlineData("hang", "Remote configuration not received: no complete answer within 0.5 s")]
    public void A_failed_download_uses_the_stored_or_built_in_identifiers(string kind, string line)
    {
        // The 404 case has no branch: nothing is served, so the server answers that the path is
        // not found.
        switch (kind)
        {
            case "500": server.Serve("/config.json", "oops", status: 500); break;
            case "oversize": server.Serve("/config.json", new string(' ', 5000)); break;
            case "hang": server.Hang("/config.json"); break;
        }
        var settings = BootRun.Settings(server.Url("/config.json"));
        // The oversize body of 5000 bytes is well over this cap, and the short timeout keeps the
        // hanging case quick.
        settings.Http.MaxDocumentBytes = 1000;
        settings.Http.TimeoutSeconds = 0.5;
        using var run = new BootRun(settings);
        run.RunToMenu();
        Assert.True(run.Boot.UrlError);
        Assert.Equal(settings.BuiltInAdIds.AdMobID, run.Store.GetString(StoredKeys.AdMobID));
        run.AssertInOrder(line, AdsAdMob.PlaceholderNote, FailLine, NotLoaded, MenuLine);
        Assert.Equal(1, run.Count(MenuLine));
    }

    [Fact]
    public void Closing_the_promotion_before_the_document_is_handled_runs_one_loading_sequence_whose_request_waits_for_the_identifiers()
    {
        server.Hang("/config.json");
        var settings = BootRun.Settings(server.Url("/config.json"));
        // This second is real time, while the frames below advance simulated time and need not
        // wait for it. Six simulated seconds can therefore pass before the download gives up.
        settings.Http.TimeoutSeconds = 1;
        using var run = new BootRun(settings);
        // As in the window: frames go on while the document is on its way.
        run.Engine.Web.WaitForDownloadsEachFrame = false;
        var close = run.Field<Button>("closeAdButton");
        run.Frames(2);
        // Two clicks and a direct call all ask for the same closing. One AdMob request and one
        // placeholder note at the end show that a single loading sequence came of them.
        close.Click();
        close.Click();
        run.Boot.ClosePromo();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (run.Host.SecondsRun < 6)
            run.Host.Step();
        Assert.False(run.Boot.IdentifiersSettled);
        // By 6 s the request would normally have left long ago, at about 1 s. It is held back
        // because the identifiers it needs are not settled.
        Assert.False(run.Boot.AdCalled);
        Assert.Equal(0, run.Ads.AdMobInterstitialsCreated);
        Assert.Equal("Loading...", run.Field<Label>("loadingText").text);

        // The sleep gives the download real time to run out, and the limit of 20 real seconds
        // keeps a boot that never settles from looping forever.
        while (!run.Boot.IdentifiersSettled && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            run.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(run.Boot.UrlError);
        // Waiting on the real clock has used an unknown amount of simulated time, so a limit on
        // simulated seconds could fail a good run.
        run.RunToMenu(limit: double.MaxValue);
        Assert.Equal(1, run.Ads.AdMobInterstitialsCreated);
        run.AssertInOrder("Remote configuration not received: no complete answer within 1 s", AdsAdMob.PlaceholderNote, FailLine, NotLoaded, MenuLine);
        Assert.Equal(1, run.Count(AdsAdMob.PlaceholderNote));
    }

    [Fact]
    public void Closed_before_a_slow_document_the_boot_shows_its_interstitial_once_the_identifiers_settle_without_the_watchdog()
    {
        // The answer is held until release is called, so the test decides when the document
        // arrives relative to the label.
        var release = server.ServeWhenReleased("/config.json", Document(server.Url("/promo.png")));
        server.Serve("/promo.png", Picture);
        var settings = BootRun.Settings(server.Url("/config.json"), adMobFill: true, adMobLatency: 0.5);
        settings.AdStandIn.AutoCloseSeconds = 2;
        // Long enough that the held download does not time out before it is released.
        settings.Http.TimeoutSeconds = 60;
        using var run = new BootRun(settings);
        run.Engine.Web.WaitForDownloadsEachFrame = false;
        var invisible = run.Field<Button>("invisiblePromoButton");
        run.Frames(2);
        run.Field<Button>("closeAdButton").Click();

        // The document comes in only once the game is past the label's four seconds.
        while (run.Host.SecondsRun < 6.2)
            run.Host.Step();
        Assert.False(run.Boot.IdentifiersSettled);
        release();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!run.Boot.IdentifiersSettled && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            run.Host.Step();
            Thread.Sleep(1);
        }
        double settledAt = run.Host.SecondsRun;
        // Long past the label's four seconds, and the player closed the promotion: no invisible button comes back.
        Assert.True(settledAt > 6, $"settled at {settledAt} s");
        Assert.False(invisible.SceneObject.ActiveSelf);
        Assert.Equal(0, run.Ads.AdMobInterstitialsCreated);
        // One frame after the identifiers settle, the waiting sequence sends its request.
        run.Frames(1);
        Assert.Equal(1, run.Ads.AdMobInterstitialsCreated);

        run.Until(() => run.Ads.ShowingCount == 1, limit: double.MaxValue);
        // The label's four seconds are long over, so nothing but the load delay of 0.5 s stands
        // between settling and the card.
        Assert.InRange(run.Host.SecondsRun - settledAt, 0.5, 0.6);
        run.RunToMenu(limit: double.MaxValue);
        // Half a second of loading plus the card's two seconds gives 2.5 s; the closing, not the
        // watchdog, brings the menu.
        Assert.InRange(run.Host.SecondsRun - settledAt, 2.5, 2.7);
        run.AssertInOrder("Imagen obtenida", "Cargamos menú principal mientras se muestra el Interstitial de AdMob", "HandleAdClosed event received", MenuLine);
        Assert.Equal(0, run.Count("No advertisement moved the boot on within 8 s; going to the main menu."));
    }
}
