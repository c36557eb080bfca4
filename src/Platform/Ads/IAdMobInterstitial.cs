namespace BayRush.Platform.Ads;

/// <summary>
/// One AdMob interstitial. Events arrive on the main thread, never inside the call that caused them;
/// once destroyed it answers "not loaded" and raises nothing more.
/// </summary>
public interface IAdMobInterstitial
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the ad when it is loaded; otherwise does nothing.</summary>
    void Show();

    void Destroy();
}
