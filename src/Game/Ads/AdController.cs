using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Platform.Ads;
using BayRush.Platform.Core;

namespace BayRush.Game.Ads;

/// <summary>
/// The main menu's interstitials: one AdMob and one Audience Network ad loaded per visit. The play,
/// options and quit buttons show one if it is ready (Audience Network first) and then act at once.
/// </summary>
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

    private void AdMobInitialize() => Engine.AdMob.Initialize(adMobID);

    private IEnumerator<Wait> RequestAllProviders()
    {
        RequestInterstitial();
        LoadInterstitial();
        yield return Wait.Seconds(1f);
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
        interstitialAdFacebook.InterstitialAdDidLoad = OnFacebookLoaded;
        interstitialAdFacebook.InterstitialAdDidFailWithError = OnFacebookFailed;
        interstitialAdFacebook.InterstitialAdWillLogImpression = OnFacebookImpression;
        interstitialAdFacebook.InterstitialAdDidClick = OnFacebookClicked;
        interstitialAdFacebook.InterstitialAdDidClose = OnFacebookClosed;
        interstitialAdFacebook.LoadAd();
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
        AdMobInterstitial();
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
        AdMobInterstitial();
    }

    public void PlayButtonAd()
    {
        ShowInterstitial();
        gameController?.StartRace();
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
