using BayRush.Platform.Ads;
using BayRush.Platform.Core;

namespace BayRush.Game.Ads;

/// <summary>
/// The boot-time Audience Network interstitial: loaded at four seconds, shown only when the AdMob one
/// failed; its failure, click or closing loads the main menu.
/// </summary>
/// <remarks>
/// It handles the network's events as the menu's and the levels' controllers do, through
/// <see cref="Interstitials"/>, and differs from them on purpose: at boot every way out of the ad, and
/// a show with nothing loaded, leads on to the main menu.
/// </remarks>
public sealed class AdsFacebook : Component
{
    private IBootAdHost? gameInitialize;
    private IAudienceInterstitial? interstitialAdFacebook;
    private bool isLoaded;

    public bool IsLoaded => isLoaded;

    protected override void Start() => gameInitialize = FindObjectOfType<IBootAdHost>();

    public void LoadInterstitial()
    {
        interstitialAdFacebook = Interstitials.CreateAudience(Engine, SceneObject, gameInitialize?.AudienceInterstitialId);
        interstitialAdFacebook.LoadAd();
        // Set after the load has begun: the network answers no earlier than the next frame.
        Interstitials.SetAudienceHandlers(interstitialAdFacebook, OnLoaded, OnFailed, OnImpression, OnClicked, OnClosed);
    }

    public void ShowInterstitial()
    {
        if (!Interstitials.ShowAudience(Log, interstitialAdFacebook, ref isLoaded))
            LoadMainMenu();
    }

    private void OnLoaded() => Interstitials.AudienceLoaded(Log, ref isLoaded);

    private void OnFailed(string error)
    {
        Interstitials.AudienceFailed(Log, interstitialAdFacebook, error);
        LoadMainMenu();
    }

    private void OnImpression() => Interstitials.AudienceImpression(Log);

    private void OnClicked()
    {
        Interstitials.AudienceClicked(Log, interstitialAdFacebook);
        LoadMainMenu();
    }

    private void OnClosed()
    {
        Interstitials.AudienceClosed(Log, interstitialAdFacebook);
        LoadMainMenu();
    }

    private void LoadMainMenu()
    {
        if (Alive(gameInitialize as Component))
            gameInitialize!.LoadMainMenu();
    }
}
