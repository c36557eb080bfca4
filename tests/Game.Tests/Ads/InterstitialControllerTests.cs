/*
 * Drives the interstitial controllers of the menu and of a level through their button methods,
 * with ads that load or fail after set delays. Menu and Level build the scene, Seconds moves
 * simulated time on until the loads have answered, Press runs one button action, and Overlay tells
 * which network's card is up. The two differ in order: the menu tries Audience Network before
 * AdMob, while a level's buttons show AdMob and its Audience Network ad appears just when the
 * AdMob load fails after it.
 */
using BayRush.Game.Ads;
using BayRush.Game.Profile;
using BayRush.Platform.Core;
using BayRush.Game.Tests.Fixtures;

namespace BayRush.Game.Tests.Ads;

/// <summary>The menu's and the levels' interstitial controllers with the stand-in.</summary>
public class InterstitialControllerTests
{
    private const string NotLoaded = "Interstitial Ad not loaded!";

    private static AdScene<AdController> Menu(bool adMobFill = true, double adMobLatency = 0.3, bool fbFill = true, double fbLatency = 0.2) =>
        new("MainMenu", adMobFill, adMobLatency, fbFill, fbLatency, furnish: MenuPanels);

    // The real menu controller with just the two panels the ad buttons open.
    private static void MenuPanels(SceneObject session)
    {
        // Both panels start inactive, so an active panel after a press proves that the button did
        // its own work besides showing the ad.
        var menu = session.AddComponent<MainMenuController>();
        menu.optionsMenu = Panel("Options");
        menu.quitMenu = Panel("Quit");

        SceneObject Panel(string name)
        {
            var panel = SceneObject.Create(session.Engine!, name);
            panel.SetActive(false);
            return panel;
        }
    }

    private static AdScene<AdControllerInGame> Level(bool adMobFill = true, double adMobLatency = 0.3, bool fbFill = true, double fbLatency = 0.2) =>
        new("Level03", adMobFill, adMobLatency, fbFill, fbLatency);

    [Fact]
    public void Menu_shows_Audience_Network_first_then_AdMob_then_nothing_and_every_press_acts()
    {
        using var s = Menu();
        var menu = s.Engine.FindObjectOfType<MainMenuController>()!;
        // Longer than the start wait plus the delays of 0.2 and 0.3 s, so both networks have an ad
        // ready.
        s.Seconds(1.5);
        Assert.True(s.Controller.IsLoaded);
        Assert.Equal("app-id", s.Ads.AdMobAppId);

        s.Press(s.Controller.OptionsButtonAd);
        Assert.Equal("Audience Network", s.Overlay!.network);
        // IsLoaded follows the Audience Network ad: it turns false once that ad is shown, although
        // the AdMob ad is still waiting.
        Assert.False(s.Controller.IsLoaded);
        Assert.True(menu.optionsMenu!.ActiveSelf);
        // Closed again so that the third press, which has no ad left, has to reopen it.
        menu.optionsMenu.SetActive(false);
        s.CloseAd();

        s.Press(s.Controller.QuitButtonAd);
        Assert.Equal("AdMob", s.Overlay!.network);
        Assert.True(menu.quitMenu!.ActiveSelf);
        s.CloseAd();

        // Both used up: the press only acts.
        s.Press(s.Controller.OptionsButtonAd);
        Assert.Null(s.Overlay);
        Assert.True(menu.optionsMenu.ActiveSelf);
        // The not-loaded line comes twice: on the second press, before AdMob steps in, and on the
        // third, when both ads are spent.
        Assert.Equal(["Interstitial ad loaded.", "Interstitial ad logged impression.", "Interstitial ad did close.", NotLoaded, "HandleAdClosed event received", NotLoaded],
            s.Lines);
    }

    [Fact]
    public void Menu_Audience_Network_failure_shows_a_loaded_AdMob_ad_at_once()
    {
        // AdMob is ready first, and nothing is shown at 0.5 s. The Audience Network failure soon
        // after brings the AdMob card up with no button pressed.
        using var s = Menu(adMobLatency: 0.1, fbFill: false, fbLatency: 0.5);
        s.Seconds(0.5);
        Assert.Null(s.Overlay);
        s.Seconds(0.3);
        Assert.Equal("AdMob", s.Overlay!.network);
        Assert.Equal(["Interstitial ad failed to load with error: No fill"], s.Lines);
    }

    [Fact]
    public void Menu_play_loads_the_next_scene_in_the_same_step_as_the_show()
    {
        using var s = Menu();
        s.Seconds(1.5);
        s.Press(s.Controller.PlayButtonAd);
        Assert.Equal("Boot", s.SceneName);
        // The scene has already changed, so the card must survive the change of scene.
        Assert.Equal("Audience Network", s.Overlay!.network);
    }

    [Fact]
    public void Menu_level_tile_takes_the_play_path_to_its_level_and_a_closed_level_neither_shows_an_ad_nor_loads()
    {
        using var s = Menu();
        s.Seconds(1.5);
        s.Press(() => s.Controller.PlayLevelButtonAd("Level03"));
        Assert.Equal("MainMenu", s.SceneName);
        Assert.Null(s.Overlay);

        // A best time for Level02 is what opens Level03. The refused press before it must leave
        // the ad unspent, since the second press expects to show it.
        s.Engine.Prefs.SetFloat("BestTime.Level02", 20f);
        s.Press(() => s.Controller.PlayLevelButtonAd("Level03"));
        Assert.Equal("Level03", s.SceneName);
        Assert.Equal("Audience Network", s.Overlay!.network);
    }

    [Fact]
    public void Level_buttons_show_the_AdMob_ad_once_and_act_at_once()
    {
        using var s = Level();
        s.Seconds(1.5);
        s.Press(s.Controller.PauseButtonAd);
        Assert.Equal("AdMob", s.Overlay!.network);
        Assert.True(s.Game.pause);
        s.CloseAd();
        // With the card gone the scale is still 0, because the same press paused the game; the
        // next press resumes it.
        Assert.Equal(0f, s.Engine.Time.TimeScale);

        s.Press(s.Controller.PauseButtonAd);
        Assert.Null(s.Overlay);
        Assert.False(s.Game.pause);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        // The Audience Network ad loaded too, yet no level button shows it.
        Assert.True(s.Controller.IsLoaded);
        Assert.Equal([AdsAdMob.PlaceholderNote, "Interstitial ad loaded.", "HandleAdClosed event received"], s.Lines);
    }

    [Fact]
    public void Level_AdMob_failing_within_a_second_finds_no_Audience_Network_ad_and_none_is_shown_later()
    {
        // AdMob fails about 0.3 s after its request, while the Audience Network load starts a full
        // second after it. The failure handler finds nothing, and the ad that loads later has no
        // button to show it.
        using var s = Level(adMobFill: false, adMobLatency: 0.3, fbLatency: 0.1);
        s.Seconds(0.5);
        Assert.Equal(0, s.Ads.AudienceInterstitialsCreated);
        Assert.Equal([AdsAdMob.PlaceholderNote, NotLoaded], s.Lines);
        s.Seconds(2);
        Assert.True(s.Controller.IsLoaded);
        s.Press(s.Controller.QuitRaceButtonAd);
        s.Press(s.Controller.PauseButtonAd);
        Assert.Null(s.Overlay);
        Assert.Equal(0, s.Ads.ShowingCount);
    }

    [Fact]
    public void Level_AdMob_failing_after_the_Audience_Network_ad_loaded_shows_it_at_once()
    {
        // The Audience Network ad is ready at a little over 1.2 s and the AdMob failure comes just
        // after 2 s, so the card appears between the two checks without a press.
        using var s = Level(adMobFill: false, adMobLatency: 2, fbLatency: 0.2);
        s.Seconds(2.0);
        Assert.Null(s.Overlay);
        s.Seconds(0.3);
        Assert.Equal("Audience Network", s.Overlay!.network);
        Assert.Equal([AdsAdMob.PlaceholderNote, "Interstitial ad loaded.", "Interstitial ad logged impression."], s.Lines);
    }

    [Fact]
    public void Level_next_race_loads_the_next_scene_in_the_same_step_as_the_show()
    {
        using var s = Level();
        s.Seconds(1.5);
        s.Press(s.Controller.NextRaceButtonAd);
        Assert.Equal("Boot", s.SceneName);
        Assert.Equal("AdMob", s.Overlay!.network);
        // The new scene runs at scale 1 behind the hold while the card keeps the visible scale at
        // 0.
        Assert.Equal((0f, 1f), (s.Engine.Time.TimeScale, s.Engine.Time.TimeScaleBehindHold));
    }

    [Fact]
    public void The_waits_count_scaled_time_and_stand_still_while_paused()
    {
        using (var menu = Menu())
        {
            // One step lets the scene start before its clock is stopped; three seconds of frames
            // at scale 0 must then leave the first wait unfinished.
            menu.Host.Step();
            menu.Engine.Time.TimeScale = 0f;
            menu.Seconds(3);
            Assert.Equal(0, menu.Ads.AdMobInitializeCount);
            menu.Engine.Time.TimeScale = 1f;
            menu.Seconds(0.2);
            Assert.Equal(1, menu.Ads.AdMobInitializeCount);
            Assert.Equal(1, menu.Ads.AudienceInterstitialsCreated);
        }

        // In a level the Audience Network load waits a second after the AdMob request; pausing holds it.
        using var level = Level(adMobLatency: 100, fbLatency: 0.1);
        // Scaled time is what counts: 0.5 s before the pause and 0.5 s after it do not yet make a
        // full second since the request, while 0.2 s more does. The five paused seconds add
        // nothing. AdMob's delay of 100 s keeps a card from interfering with the pause button.
        level.Seconds(0.5);
        Assert.Equal(1, level.Ads.AdMobInterstitialsCreated);
        level.Press(level.Controller.PauseButtonAd);
        level.Seconds(5);
        Assert.Equal(0f, level.Engine.Time.TimeScale);
        Assert.Equal(0, level.Ads.AudienceInterstitialsCreated);
        level.Press(level.Controller.PauseButtonAd);
        level.Seconds(0.5);
        Assert.Equal(0, level.Ads.AudienceInterstitialsCreated);
        level.Seconds(0.2);
        Assert.Equal(1, level.Ads.AudienceInterstitialsCreated);
    }
}
