using BayRush.Game.Race;
using BayRush.Platform.Ads;
using BayRush.Platform.Core;

namespace BayRush.Game.Ads;

/// <summary>
/// A level's interstitials: the in-race buttons show the AdMob one if it is ready and then act at
/// once; the Audience Network one is shown only when the AdMob load fails after it has loaded.
/// </summary>
/// <remarks>
/// Its twin in the main menu is <see cref="AdController"/>; both share their work through
/// <see cref="Interstitials"/>. This one differs on purpose: it finds only the race's controller, logs
/// the note before initialising AdMob, asks the Audience Network a second after AdMob, sets that
/// network's handlers after the load has begun, answers an AdMob failure with a try at the Audience
/// Network ad, has no fallback when either side has nothing loaded, and its buttons try AdMob only.
/// </remarks>
public sealed class AdControllerInGame : Component
{
    private GameController? gameController;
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
        Interstitials.ReadIdentifiers(Prefs, out adMobID, out adMobInterstitial1, out adMobInterstitial2, out fbID, out fbIDInterstitial1, out fbIDInterstitial2);
        StartSequence(BeginAdsRequest());
    }

    private IEnumerator<Wait> BeginAdsRequest()
    {
        yield return Wait.Seconds(0.1f);
        AdMobInitialize();
        StartSequence(RequestAllProviders());
    }

    private void AdMobInitialize()
    {
        Log.Info(AdsAdMob.PlaceholderNote);
        Engine.AdMob.Initialize(adMobID);
    }

    private IEnumerator<Wait> RequestAllProviders()
    {
        RequestInterstitial();
        yield return Wait.Seconds(1f);
        LoadInterstitial();
    }

    private void RequestInterstitial() =>
        interstitialAdMob = Interstitials.RequestAdMob(Engine, adMobInterstitial1, HandleOnAdFailedToLoad, HandleOnAdOpened, HandleOnAdClosed, HandleOnAdLeavingApplication);

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        ShowInterstitial();
        interstitialAdMob?.Destroy();
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) { }

    public void HandleOnAdClosed(object? sender, EventArgs args) => Interstitials.AdMobClosed(Log, interstitialAdMob);

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Interstitials.AdMobLeftApplication(Log, interstitialAdMob);

    public void AdMobInterstitial() => Interstitials.ShowAdMob(interstitialAdMob);

    public void LoadInterstitial()
    {
        interstitialAdFacebook = Interstitials.CreateAudience(Engine, SceneObject, fbIDInterstitial1);
        interstitialAdFacebook.LoadAd();
        // Set after the load has begun: the network answers no earlier than the next frame.
        Interstitials.SetAudienceHandlers(interstitialAdFacebook, OnFacebookLoaded, OnFacebookFailed, OnFacebookImpression, OnFacebookClicked, OnFacebookClosed);
    }

    private void OnFacebookLoaded() => Interstitials.AudienceLoaded(Log, ref isLoaded);

    private void OnFacebookFailed(string error) => Interstitials.AudienceFailed(Log, interstitialAdFacebook, error);

    private void OnFacebookImpression() => Interstitials.AudienceImpression(Log);

    private void OnFacebookClicked() => Interstitials.AudienceClicked(Log, interstitialAdFacebook);

    private void OnFacebookClosed() => Interstitials.AudienceClosed(Log, interstitialAdFacebook);

    public void ShowInterstitial() => Interstitials.ShowAudience(Log, interstitialAdFacebook, ref isLoaded);

    public void PauseButtonAd()
    {
        AdMobInterstitial();
        gameController?.Pause();
    }

    public void NextRaceButtonAd()
    {
        AdMobInterstitial();
        gameController?.StartRace();
    }

    public void RestartRaceButtonAd()
    {
        AdMobInterstitial();
        gameController?.RestartRace();
    }

    public void QuitRaceButtonAd()
    {
        AdMobInterstitial();
        gameController?.QuitGame();
    }

    public void MainMenuButtonAd()
    {
        AdMobInterstitial();
        gameController?.ReturnToMainMenu();
    }
}
