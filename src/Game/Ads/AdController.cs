using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Platform.Ads;
using BayRush.Platform.Core;

namespace BayRush.Game.Ads;

/// <summary>
/// The main menu's interstitials: one AdMob and one Audience Network ad loaded per visit. The play,
/// options and quit buttons show one if it is ready (Audience Network first) and then act at once.
/// </summary>
/// <remarks>
/// Its twin in the levels is <see cref="AdControllerInGame"/>; both share their work through
/// <see cref="Interstitials"/>. This one differs on purpose: it also finds the menu controller, initialises
/// AdMob without the note, asks both networks at once, sets the Audience Network handlers before the
/// load, shows a loaded AdMob ad when the Audience Network one fails, falls back to AdMob when no
/// Audience Network ad is loaded, and its buttons try the Audience Network first.
/// </remarks>
public sealed class AdController : Component
{
    private GameController? gameController;
    private MainMenuController? mainMenuController;
    public string adMobID = "";
    public string adMobInterstitial1 = "";
    public string adMobInterstitial2 = "";
    public string fbID = "";
    public string fbIDInterstitial1 = "";
    public string fbIDInterstitial2 = "";
    private IAdMobInterstitial? interstitialAdMob;
    private IAudienceInterstitial? interstitialAdFacebook;
    private bool isLoaded;

    public bool IsLoaded => isLoaded;

    protected override void Start()
    {
        gameController = FindObjectOfType<GameController>();
        mainMenuController = FindObjectOfType<MainMenuController>();
        Interstitials.ReadIdentifiers(Prefs, out adMobID, out adMobInterstitial1, out adMobInterstitial2, out fbID, out fbIDInterstitial1, out fbIDInterstitial2);
        StartSequence(BeginAdsRequest());
    }

    private IEnumerator<Wait> BeginAdsRequest()
    {
        yield return Wait.Seconds(0.1f);
        AdMobInitialize();
        StartSequence(RequestAllProviders());
    }

    private void AdMobInitialize() => Engine.AdMob.Initialize(adMobID);

    private IEnumerator<Wait> RequestAllProviders()
    {
        RequestInterstitial();
        LoadInterstitial();
        yield return Wait.Seconds(1f);
    }

    private void RequestInterstitial() =>
        interstitialAdMob = Interstitials.RequestAdMob(Engine, adMobInterstitial1, HandleOnAdFailedToLoad, HandleOnAdOpened, HandleOnAdClosed, HandleOnAdLeavingApplication);

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => interstitialAdMob?.Destroy();

    public void HandleOnAdOpened(object? sender, EventArgs args) { }

    public void HandleOnAdClosed(object? sender, EventArgs args) => Interstitials.AdMobClosed(Log, interstitialAdMob);

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Interstitials.AdMobLeftApplication(Log, interstitialAdMob);

    public void AdMobInterstitial() => Interstitials.ShowAdMob(interstitialAdMob);

    public void LoadInterstitial()
    {
        interstitialAdFacebook = Interstitials.CreateAudience(Engine, SceneObject, fbIDInterstitial1);
        Interstitials.SetAudienceHandlers(interstitialAdFacebook, OnFacebookLoaded, OnFacebookFailed, OnFacebookImpression, OnFacebookClicked, OnFacebookClosed);
        interstitialAdFacebook.LoadAd();
    }

    private void OnFacebookLoaded() => Interstitials.AudienceLoaded(Log, ref isLoaded);

    private void OnFacebookFailed(string error)
    {
        Interstitials.AudienceFailed(Log, interstitialAdFacebook, error);
        AdMobInterstitial();
    }

    private void OnFacebookImpression() => Interstitials.AudienceImpression(Log);

    private void OnFacebookClicked() => Interstitials.AudienceClicked(Log, interstitialAdFacebook);

    private void OnFacebookClosed() => Interstitials.AudienceClosed(Log, interstitialAdFacebook);

    public void ShowInterstitial()
    {
        if (!Interstitials.ShowAudience(Log, interstitialAdFacebook, ref isLoaded))
            AdMobInterstitial();
    }

    public void PlayButtonAd()
    {
        ShowInterstitial();
        gameController?.StartRace();
    }

    /// <summary>A level select tile: the play button's path for a chosen level. A closed level does not start.</summary>
    public void PlayLevelButtonAd(string level)
    {
        if (!LevelProgress.IsOpen(Prefs, level))
            return;
        ShowInterstitial();
        gameController?.StartLevel(level);
    }

    public void OptionsButtonAd()
    {
        ShowInterstitial();
        mainMenuController?.OptionsMenuOpen();
    }

    public void QuitButtonAd()
    {
        ShowInterstitial();
        mainMenuController?.QuitGame();
    }
}
