/*
 * Plays the boot scene on simulated time with chosen fill results and answer delays for the two ad
 * networks, then checks when the menu arrives and in which order the log lines came. Each test
 * builds a BootRun through Run, steps it frame by frame, and in some cases closes or clicks the
 * overlay itself. The expected times are sums: the AdMob request at about 1 s or the Audience
 * Network load at 4 s, plus the delay given.
 */
using BayRush.Game.Profile;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Ads;
using BayRush.Platform.Storage;
using BayRush.Tests.Fixtures;

namespace BayRush.Game.Tests.Ads;

/// <summary>
/// The boot-time interstitials with the stand-in, offline (stored identifiers), one test per row of the
/// outcomes: the AdMob request goes out about 1 s into the loading label, the Audience Network load at 4 s.
/// </summary>
public class BootInterstitialTests
{
    private const string MenuLine = "Carga de Menú principal en proceso...";
    private const string Shown = "Cargamos menú principal mientras se muestra el Interstitial de AdMob";

    /// <summary>
    /// The configuration address is a closed port, so the boot falls back to stored identifiers;
    /// the placement must therefore be in the store before the run is built. Tests that close or
    /// click the card themselves pass an autoClose of 100 so that it cannot close first.
    /// </summary>
    private static BootRun Run(bool adMobFill, double adMobLatency, bool fbFill, double fbLatency, double autoClose = 3)
    {
        var settings = BootRun.Settings(LocalHttpServer.ClosedPortUrl(), adMobFill, adMobLatency, fbFill, fbLatency);
        settings.AdStandIn.AutoCloseSeconds = autoClose;
        var store = new MemoryPreferenceStore();
        store.SetString(StoredKeys.FbIDInterstitial1, "fb-placement");
        return new BootRun(settings, store);
    }

    [Fact]
    public void AdMob_failing_before_four_seconds_goes_to_the_menu_before_the_label_has_finished()
    {
        // The request leaves at about 1 s and fails 0.2 s later, near 1.2 s. That is before the 4
        // s load, which is why no Audience Network ad may have been created.
        using var run = Run(adMobFill: false, adMobLatency: 0.2, fbFill: true, fbLatency: 0.1);
        double at = run.RunToMenu();
        Assert.InRange(at, 1.0, 2.0);
        Assert.Equal(0, run.Ads.AudienceInterstitialsCreated);
        Assert.Equal(0, run.Count(Shown));
        run.AssertInOrder("HandleFailedToReceiveAd event received with message: No fill", "Interstitial Ad not loaded!", MenuLine);
    }

    [Fact]
    public void AdMob_loaded_by_four_seconds_is_shown_and_its_closing_loads_the_menu()
    {
        // AdMob has its ad at about 1.5 s, but it is held until the 4 s mark, where the Audience
        // Network load starts as well.
        using var run = Run(adMobFill: true, adMobLatency: 0.5, fbFill: true, fbLatency: 0.1, autoClose: 100);
        run.Until(() => run.Ads.ShowingCount == 1);
        Assert.InRange(run.Host.SecondsRun, 4.0, 4.2);
        run.Frames(30);
        Assert.Equal("Boot", run.SceneName);
        run.Engine.FindObjectOfType<InterstitialOverlay>()!.Close();
        double at = run.RunToMenu();
        // The show fell between 4.0 and 4.2 s; the 30 frames under the card move that window by
        // 0.6 s, so the menu follows the closing almost at once.
        Assert.InRange(at, 4.6, 4.8);
        run.AssertInOrder(Shown, "HandleAdOpened event received", "Interstitial ad loaded.", "HandleAdClosed event received", "Cargando Menú Principal...", MenuLine);
        Assert.Equal(0, run.Ads.ShowingCount);
    }

    [Fact]
    public void Audience_Network_failing_while_the_AdMob_ad_is_up_loads_the_menu_behind_it_and_the_late_close_is_dropped()
    {
        // The card goes up at 4 s and would close by itself at about 7 s, while the Audience
        // Network load fails at about 4.3 s. The menu therefore arrives with the card still
        // showing.
        using var run = Run(adMobFill: true, adMobLatency: 0.5, fbFill: false, fbLatency: 0.3);
        run.RunToMenu();
        run.AssertInOrder(Shown, "Interstitial ad failed to load with error: No fill", MenuLine);
        // The AdMob overlay outlives the scene change and holds the menu until it goes; its closing reaches no one.
        Assert.Equal(1, run.Ads.ShowingCount);
        Assert.NotNull(run.Engine.FindByName("Interstitial (AdMob)"));
        // The visible scale is 0 because the card holds the game; the scale kept behind the hold
        // is 1 and comes back when the card goes.
        Assert.Equal((0f, 1f), (run.Engine.Time.TimeScale, run.Engine.Time.TimeScaleBehindHold));
        // Long enough to outlast what is left of the card's three seconds.
        run.Frames(200);
        Assert.Equal(0, run.Ads.ShowingCount);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(0, run.Count("HandleAdClosed event received"));
        Assert.Equal(1, run.Count(MenuLine));
        Assert.Equal("MainMenu", run.SceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AdMob_failing_after_four_seconds_shows_a_loaded_Audience_Network_ad_whose_close_or_click_loads_the_menu(bool click)
    {
        // AdMob fails at about 1 + 5 = 6 s, when the Audience Network ad has been ready since
        // about 4.1 s, so the failure handler can show it.
        using var run = Run(adMobFill: false, adMobLatency: 5, fbFill: true, fbLatency: 0.1, autoClose: 100);
        run.Until(() => run.Ads.ShowingCount == 1);
        var overlay = run.Engine.FindObjectOfType<InterstitialOverlay>()!;
        Assert.Equal("Audience Network", overlay.network);
        Assert.Equal("fb-placement", overlay.identifier);
        run.Frames(5);
        if (click)
            overlay.ClickBody();
        else
            overlay.Close();
        double closedAt = run.Host.SecondsRun;
        // The ad's own event moves the boot on, long before the watchdog would.
        Assert.InRange(run.RunToMenu(), closedAt, closedAt + 0.2);
        run.AssertInOrder("Interstitial ad loaded.", "HandleFailedToReceiveAd event received with message: No fill", "Interstitial ad logged impression.",
            click ? "Interstitial ad clicked." : "Interstitial ad did close.", MenuLine);
        Assert.Equal(0, run.Count(Shown));
        Assert.Equal(0, run.Ads.ShowingCount);
    }

    [Fact]
    public void AdMob_failing_after_four_seconds_with_nothing_loaded_goes_straight_to_the_menu()
    {
        // AdMob fails at about 6 s, but the Audience Network answer is not due until 4 + 10 = 14
        // s. With nothing to show, the menu loads at the failure.
        using var run = Run(adMobFill: false, adMobLatency: 5, fbFill: true, fbLatency: 10);
        double at = run.RunToMenu();
        Assert.InRange(at, 6.0, 6.2);
        run.AssertInOrder("HandleFailedToReceiveAd event received with message: No fill", "Interstitial Ad not loaded!", MenuLine);
        Assert.Equal(0, run.Count("Interstitial ad loaded."));
    }

    [Fact]
    public void Audience_Network_failing_while_AdMob_still_loads_goes_to_the_menu()
    {
        // The Audience Network load starts at 4 s and fails at 4.2 s; AdMob would not answer
        // before about 101 s, so the failure alone has to move the boot on.
        using var run = Run(adMobFill: true, adMobLatency: 100, fbFill: false, fbLatency: 0.2);
        double at = run.RunToMenu();
        Assert.InRange(at, 4.2, 4.4);
        Assert.Equal(0, run.Count(Shown));
        run.AssertInOrder("Interstitial ad failed to load with error: No fill", MenuLine);
    }

    [Theory]
    [InlineData(1e6, 1e6)] // neither network ever answers
    [InlineData(5, 0.1)]   // AdMob loads late while the other loads too: no handler moves on
    public void The_watchdog_loads_the_menu_when_no_ad_moves_the_boot_on(double adMobLatency, double fbLatency)
    {
        using var run = Run(adMobFill: true, adMobLatency, fbFill: true, fbLatency);
        double at = run.RunToMenu();
        // The watchdog allows 8 s from the 4 s mark, which gives 12 s. In the second case AdMob
        // loads at about 6 s, too late for the check at 4 s.
        Assert.InRange(at, 12.0, 12.2);
        run.AssertInOrder("No advertisement moved the boot on within 8 s; going to the main menu.", MenuLine);
    }

    [Fact]
    public void FirstInterstitial_while_AdMob_is_still_loading_does_nothing_and_the_request_goes_out_once()
    {
        using var run = Run(adMobFill: true, adMobLatency: 100, fbFill: true, fbLatency: 100);
        // Six seconds lie past the 4 s mark but before both answers and the watchdog at 12 s, so
        // the boot must still be waiting with its label up.
        run.Until(() => run.Host.SecondsRun > 6);
        Assert.Equal(1, run.Ads.AdMobInterstitialsCreated);
        Assert.Equal(1, run.Ads.AudienceInterstitialsCreated);
        Assert.Equal(0, run.Ads.ShowingCount);
        Assert.Equal(0, run.Count(Shown));
        Assert.Equal("Loading...", run.Field<Platform.Ui.Label>("loadingText").text);
    }

    [Fact]
    public void LoadMainMenu_loads_the_menu_once_however_often_it_is_called()
    {
        using var run = Run(adMobFill: true, adMobLatency: 100, fbFill: true, fbLatency: 100);
        run.Frames(2);
        // Two calls before the next frame must still log the menu line once; the extra frames
        // afterwards would expose a second load.
        run.Boot.LoadMainMenu();
        run.Boot.LoadMainMenu();
        run.Frames(1);
        Assert.Equal("MainMenu", run.SceneName);
        run.Frames(3);
        Assert.Equal(1, run.Count(MenuLine));
    }

    [Fact]
    public void A_click_on_the_AdMob_card_that_leaves_the_application_goes_on_to_the_menu_when_the_card_goes()
    {
        using var run = Run(adMobFill: true, adMobLatency: 0.5, fbFill: true, fbLatency: 0.1, autoClose: 100);
        run.Until(() => run.Ads.ShowingCount == 1);
        run.Frames(5);
        run.Engine.FindObjectOfType<InterstitialOverlay>()!.ClickBody();
        double clickedAt = run.Host.SecondsRun;
        // The card goes with the destroyed ad, and no closed event follows; the boot moves on at once.
        Assert.InRange(run.RunToMenu(), clickedAt, clickedAt + 0.1);
        Assert.Equal(0, run.Ads.ShowingCount);
        run.AssertInOrder(Shown, "HandleAdOpened event received", "HandleAdLeavingApplication event received", MenuLine);
        run.Frames(10);
        Assert.Equal(1, run.Count(MenuLine));
        Assert.Equal(0, run.Count("HandleAdClosed event received"));
    }
}
