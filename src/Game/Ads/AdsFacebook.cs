using BayRush.Platform.Ads;
using BayRush.Platform.Core;

namespace BayRush.Game.Ads;

/// <summary>
/// The boot-time Audience Network interstitial: loaded at four seconds, shown only when the AdMob one
/// failed; its failure, click or closing loads the main menu.
/// </summary>
public sealed class AdsFacebook : Component
{
    private IBootAdHost? gameInitialize;
    private IAudienceInterstitial? interstitialAdFacebook;
    private bool isLoaded;

    public bool IsLoaded => isLoaded;

    protected override void Start() => gameInitialize = FindObjectOfType<IBootAdHost>();

    public void LoadInterstitial()
    {
        interstitialAdFacebook = Engine.AudienceNetwork.CreateInterstitial(gameInitialize?.AudienceInterstitialId);
        interstitialAdFacebook.Register(SceneObject);
        interstitialAdFacebook.LoadAd();
        // Set after the load has begun: the network answers no earlier than the next frame.
        interstitialAdFacebook.InterstitialAdDidLoad = OnLoaded;
        interstitialAdFacebook.InterstitialAdDidFailWithError = OnFailed;
        interstitialAdFacebook.InterstitialAdWillLogImpression = OnImpression;
        interstitialAdFacebook.InterstitialAdDidClick = OnClicked;
        interstitialAdFacebook.InterstitialAdDidClose = OnClosed;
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
        LoadMainMenu();
    }

    private void OnLoaded()
    {
        if (!IsAlive)
            return;
        Log.Info("Interstitial ad loaded.");
        isLoaded = true;
    }

    private void OnFailed(string error)
    {
        if (!IsAlive)
            return;
        Log.Info($"Interstitial ad failed to load with error: {error}");
        interstitialAdFacebook?.Dispose();
        LoadMainMenu();
    }

    private void OnImpression()
    {
        if (!IsAlive)
            return;
        Log.Info("Interstitial ad logged impression.");
    }

    private void OnClicked()
    {
        if (!IsAlive)
            return;
        Log.Info("Interstitial ad clicked.");
        interstitialAdFacebook?.Dispose();
        LoadMainMenu();
    }

    private void OnClosed()
    {
        if (!IsAlive)
            return;
        Log.Info("Interstitial ad did close.");
        interstitialAdFacebook?.Dispose();
        LoadMainMenu();
    }

    private void LoadMainMenu()
    {
        if (Alive(gameInitialize as Component))
            gameInitialize!.LoadMainMenu();
    }
}
