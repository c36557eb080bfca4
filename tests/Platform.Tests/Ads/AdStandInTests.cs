using BayRush.Platform.Ads;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Ui;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Ads;

public sealed class AdStandInTests : IDisposable
{
    private readonly Engine engine;
    private readonly Listener listener;

    public AdStandInTests()
    {
        // AdMob answers after 0.5 s, which is 25 frames of 0.02 s. The Audience Network is set to
        // fail at zero latency, which exposes the ordering between a load call and its answer.
        var settings = new GameSettings();
        settings.AdStandIn.AdMob.LatencySeconds = 0.5;
        settings.AdStandIn.AudienceNetwork.Fill = false;
        settings.AdStandIn.AudienceNetwork.LatencySeconds = 0;
        settings.AdStandIn.AudienceNetwork.FailMessage = "No fill today";
        settings.AdStandIn.AutoCloseSeconds = 2;
        engine = TestEngines.Create(settings: settings);
        engine.Scenes.CreateEmptyScene();
        // Lives in the first scene, so loading another scene takes this listener away with it.
        listener = SceneObject.Create(engine, "Listener").AddComponent<Listener>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Writes down every event it hears, in order.</summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();

        public void OnLoaded(object? s, EventArgs e) => Heard.Add("loaded");
        public void OnFailed(object? s, AdFailedToLoadEventArgs e) => Heard.Add("failed: " + e.Message);
        public void OnOpening(object? s, EventArgs e) => Heard.Add("opening");
        public void OnClosed(object? s, EventArgs e) => Heard.Add("closed");
        public void OnLeaving(object? s, EventArgs e) => Heard.Add("leaving");
        public void FbLoaded() => Heard.Add("fb loaded");
        public void FbFailed(string error) => Heard.Add("fb failed: " + error);
    }

    /// <summary>
    /// Attaches the handlers before it starts the load, and returns while the ad is still loading;
    /// the caller must run frames before IsLoaded can turn true. Without a receiver the shared
    /// listener is used.
    /// </summary>
    private IAdMobInterstitial AdMob(string? unit, Listener? to = null)
    {
        to ??= listener;
        var ad = engine.AdMob.CreateInterstitial(unit);
        ad.OnAdLoaded += to.OnLoaded;
        ad.OnAdFailedToLoad += to.OnFailed;
        ad.OnAdOpening += to.OnOpening;
        ad.OnAdClosed += to.OnClosed;
        ad.OnAdLeavingApplication += to.OnLeaving;
        ad.LoadAd(new AdRequest.Builder().Build());
        return ad;
    }

    /// <summary>
    /// Rounds to whole frames of 0.02 s, so a floating-point error in the product cannot cost a
    /// frame: 0.48 gives 24 and 0.04 gives 2.
    /// </summary>
    private void Seconds(double s)
    {
        for (int i = 0; i < (int)Math.Round(s * 50); i++)
            engine.RunFrame(0.02);
    }

    [Theory]
    [InlineData("", "failed: No identifier given")]
    [InlineData(null, "failed: No identifier given")]
    [InlineData("00000_00000", "failed: Invalid identifier '00000_00000'")]
    public void Empty_or_unset_identifiers_fail_after_the_latency(string? unit, string heard)
    {
        AdMob(unit);
        // 24 frames stop just short of the 0.5 s latency; the two after the first check reach 0.52
        // s. A bad identifier must therefore wait as long as a good one.
        Seconds(0.48);
        Assert.Empty(listener.Heard);
        Seconds(0.04);
        Assert.Equal([heard], listener.Heard);
    }

    [Fact]
    public void A_load_answers_after_its_latency_and_never_in_the_calling_frame()
    {
        var admob = AdMob("unit");
        Seconds(0.48);
        Assert.False(admob.IsLoaded());
        Seconds(0.04);
        Assert.True(admob.IsLoaded());
        Assert.Equal(["loaded"], listener.Heard);

        // Zero latency: handlers set right after the load still hear the answer, one frame on.
        var fb = engine.AudienceNetwork.CreateInterstitial("placement");
        fb.Register(listener.SceneObject);
        fb.LoadAd();
        fb.InterstitialAdDidFailWithError = listener.FbFailed;
        // Still the one AdMob entry: the failure must not be raised inside LoadAd, even at zero
        // latency.
        Assert.Single(listener.Heard);
        engine.RunFrame(0.02);
        Assert.Equal(["loaded", "fb failed: No fill today"], listener.Heard);
        Assert.False(fb.IsValid());
    }

    [Fact]
    public void Destroyed_or_disposed_ads_answer_not_loaded_and_raise_nothing()
    {
        var loading = AdMob("unit");
        // Destroyed while its answer is still due, so the single "loaded" expected at the end can
        // come from the second ad alone.
        loading.Destroy();
        var loaded = AdMob("unit");
        Seconds(1);
        Assert.False(loading.IsLoaded());
        Assert.True(loaded.IsLoaded());
        loaded.Show();
        Assert.Equal(1, engine.AdStandIn.ShowingCount);
        // No frame has run since Show, so the opening event is still undelivered and must be
        // dropped too. The 3 s that follow outlast the 2 s auto-close, which would bring a late
        // closed event to light.
        loaded.Destroy();
        Seconds(3);
        Assert.False(loaded.IsLoaded());
        Assert.Equal(0, engine.AdStandIn.ShowingCount);
        Assert.Equal(["loaded"], listener.Heard);
    }

    // The game's handlers do not check that their component lives: these drops are all that stands guard.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Events_for_a_component_that_is_gone_are_dropped(bool wholeObject)
    {
        // When just the component is destroyed, the object passed to Register lives on. The
        // Audience Network answer must then be dropped because of the component its handler
        // belongs to, not because of the registered object.
        var other = SceneObject.Create(engine, "Other").AddComponent<Listener>();
        AdMob("unit", other);
        var fb = engine.AudienceNetwork.CreateInterstitial("placement");
        fb.Register(other.SceneObject);
        fb.InterstitialAdDidFailWithError = other.FbFailed;
        fb.LoadAd();
        if (wholeObject)
            engine.Destroy(other.SceneObject);
        else
            engine.Destroy(other);
        Seconds(1);
        Assert.Empty(other.Heard);
        // A dropped answer must also leave the queue, not stay pending.
        Assert.Equal(0, engine.AdStandIn.PendingCount);
    }

    [Fact]
    public void A_shown_ad_is_an_overlay_that_outlives_a_scene_load_holds_the_game_and_closes_itself_headless()
    {
        var ad = AdMob("unit-7");
        Seconds(0.6);
        ad.Show();
        // The second Show must do nothing: the list further down holds one "opening". Showing also
        // uses the ad up, so IsLoaded turns false at once.
        ad.Show();
        Assert.False(ad.IsLoaded());
        // Delivers "opening" while the listener's scene is still loaded; after the scene change it
        // would be lost.
        engine.RunFrame(0.02);
        var overlay = engine.FindObjectOfType<InterstitialOverlay>()!;
        Assert.Equal(("AdMob", "unit-7"), (overlay.network, overlay.identifier));
        Assert.NotNull(overlay.SceneObject.GetComponent<Canvas>());
        Assert.NotNull(engine.FindByName("Close")?.GetComponent<Button>());

        engine.Scenes.CreateEmptyScene("Next");
        engine.RunFrame(0.02);
        Assert.Same(overlay, engine.FindObjectOfType<InterstitialOverlay>());
        Assert.Equal((true, 0f), (engine.Time.Held, engine.Time.TimeScale));
        Assert.Equal(["loaded", "opening"], listener.Heard);

        // The card must count its 2 s in real time, because game time stands at scale 0 while it
        // is up.
        Seconds(2.1);
        Assert.Null(engine.FindObjectOfType<InterstitialOverlay>());
        Assert.Equal((false, 1f), (engine.Time.Held, engine.Time.TimeScale));
        // Its listener went with the first scene: the closed event reached no one.
        Assert.Equal(["loaded", "opening"], listener.Heard);
    }

    [Fact]
    public void The_card_counts_as_a_click_and_the_close_button_closes()
    {
        var ad = AdMob("unit");
        Seconds(0.6);
        ad.Show();
        engine.RunFrame(0.02);
        engine.FindByName("Body")!.GetComponent<Button>()!.Click();
        engine.RunFrame(0.02);
        // A click on the card reports "leaving" but leaves it open. Closing takes effect inside
        // Click, whereas the closed event follows in the next frame.
        Assert.Equal(1, engine.AdStandIn.ShowingCount);
        engine.FindByName("Close")!.GetComponent<Button>()!.Click();
        Assert.Equal(0, engine.AdStandIn.ShowingCount);
        Assert.Equal(["loaded", "opening", "leaving"], listener.Heard);
        engine.RunFrame(0.02);
        Assert.Equal(["loaded", "opening", "leaving", "closed"], listener.Heard);
    }
}
