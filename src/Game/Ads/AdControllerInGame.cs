using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Platform.Ads;
using BayRush.Platform.Core;

namespace BayRush.Game.Ads;

/// <summary>
/// A level's interstitials: the in-race buttons show the AdMob one if it is ready and then act at
/// once; the Audience Network one is shown only when the AdMob load fails after it has loaded.
/// </summary>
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
        adMobID = Prefs.GetString(StoredKeys.AdMobID, "");
        adMobInterstitial1 = Prefs.GetString(StoredKeys.AdMobInterstitial1, "");
        adMobInterstitial2 = Prefs.GetString(StoredKeys.AdMobInterstitial2, "");
        fbID = Prefs.GetString(StoredKeys.FbID, "");
        fbIDInterstitial1 = Prefs.GetString(StoredKeys.FbIDInterstitial1, "");
        fbIDInterstitial2 = Prefs.GetString(StoredKeys.FbIDInterstitial2, "");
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

    private void RequestInterstitial()
    {
        interstitialAdMob = Engine.AdMob.CreateInterstitial(adMobInterstitial1);
        interstitialAdMob.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitialAdMob.OnAdOpening += HandleOnAdOpened;
        interstitialAdMob.OnAdClosed += HandleOnAdClosed;
        interstitialAdMob.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitialAdMob.LoadAd(new AdRequest.Builder().Build());
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (!IsAlive)
            return;
        ShowInterstitial();
        interstitialAdMob?.Destroy();
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) { }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (!IsAlive)
            return;
        Log.Info("HandleAdClosed event received");
        interstitialAdMob?.Destroy();
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args)
    {
        if (!IsAlive)
            return;
        Log.Info("HandleAdLeavingApplication event received");
        interstitialAdMob?.Destroy();
    }

    public void AdMobInterstitial()
    {
        if (interstitialAdMob != null && interstitialAdMob.IsLoaded())
            interstitialAdMob.Show();
    }

    public void LoadInterstitial()
    {
        interstitialAdFacebook = Engine.AudienceNetwork.CreateInterstitial(fbIDInterstitial1);
        interstitialAdFacebook.Register(SceneObject);
        interstitialAdFacebook.LoadAd();
        // Set after the load has begun: the network answers no earlier than the next frame.
        interstitialAdFacebook.InterstitialAdDidLoad = OnFacebookLoaded;
        interstitialAdFacebook.InterstitialAdDidFailWithError = OnFacebookFailed;
        interstitialAdFacebook.InterstitialAdWillLogImpression = OnFacebookImpression;
        interstitialAdFacebook.InterstitialAdDidClick = OnFacebookClicked;
        interstitialAdFacebook.InterstitialAdDidClose = OnFacebookClosed;
    }

    private void OnFacebookLoaded()
    {
        if (!IsAlive)
            return;
        Log.Info("Interstitial ad loaded.");
        isLoaded = true;
    }

    private void OnFacebookFailed(string error)
    {
        if (!IsAlive)
            return;
        Log.Info($"Interstitial ad failed to load with error: {error}");
        interstitialAdFacebook?.Dispose();
    }

    private void OnFacebookImpression()
    {
        if (!IsAlive)
            return;
        Log.Info("Interstitial ad logged impression.");
    }

    private void OnFacebookClicked()
    {
        if (!IsAlive)
            return;
        Log.Info("Interstitial ad clicked.");
        interstitialAdFacebook?.Dispose();
    }

    private void OnFacebookClosed()
    {
        if (!IsAlive)
            return;
        Log.Info("Interstitial ad did close.");
        interstitialAdFacebook?.Dispose();
    }

    public void ShowInterstitial()
    {
        if (isLoaded)
        {
            interstitialAdFacebook?.Show();
            isLoaded = false;
            return;
        }
        Log.Info("Interstitial Ad not loaded!");
    }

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
