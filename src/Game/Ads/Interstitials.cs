using BayRush.Game.Profile;
using BayRush.Platform.Ads;
using BayRush.Platform.Core;

namespace BayRush.Game.Ads;

/// <summary>
/// The interstitial work the game's ad controllers share (<see cref="AdController"/>,
/// <see cref="AdControllerInGame"/>, and at boot <see cref="AdsAdMob"/> and <see cref="AdsFacebook"/>):
/// reading the stored identifiers, asking for the ads, and the log line and clean-up each network
/// event calls for. The controllers keep their own handles and flags, which scenes and dumps read, and
/// add what each does besides.
/// </summary>
/// <remarks>
/// No handler asks whether its component still lives: the networks drop the events of a component
/// that is gone, and a destroyed or disposed ad answers "not loaded" to everything.
/// </remarks>
internal static class Interstitials
{
    public const string NotLoaded = "Interstitial Ad not loaded!";
    public const string AdMobClosedLine = "HandleAdClosed event received";

    public static void ReadIdentifiers(
        IPreferenceStore prefs, out string adMobID, out string adMobInterstitial1, out string adMobInterstitial2,
        out string fbID, out string fbIDInterstitial1, out string fbIDInterstitial2)
    {
        adMobID = prefs.GetString(StoredKeys.AdMobID, "");
        adMobInterstitial1 = prefs.GetString(StoredKeys.AdMobInterstitial1, "");
        adMobInterstitial2 = prefs.GetString(StoredKeys.AdMobInterstitial2, "");
        fbID = prefs.GetString(StoredKeys.FbID, "");
        fbIDInterstitial1 = prefs.GetString(StoredKeys.FbIDInterstitial1, "");
        fbIDInterstitial2 = prefs.GetString(StoredKeys.FbIDInterstitial2, "");
    }

    /// <summary>Creates an AdMob interstitial, registers the four handlers and loads it with a default request.</summary>
    public static IAdMobInterstitial RequestAdMob(
        EngineCore engine, string? adUnitId, EventHandler<AdFailedToLoadEventArgs> failedToLoad,
        EventHandler<EventArgs> opened, EventHandler<EventArgs> closed, EventHandler<EventArgs> leavingApplication)
    {
        var ad = engine.AdMob.CreateInterstitial(adUnitId);
        ad.OnAdFailedToLoad += failedToLoad;
        ad.OnAdOpening += opened;
        ad.OnAdClosed += closed;
        ad.OnAdLeavingApplication += leavingApplication;
        ad.LoadAd(new AdRequest.Builder().Build());
        return ad;
    }

    /// <summary>Shows the AdMob interstitial if it has loaded; true when it did.</summary>
    public static bool ShowAdMob(IAdMobInterstitial? ad)
    {
        if (ad == null || !ad.IsLoaded())
            return false;
        ad.Show();
        return true;
    }

    public static void AdMobClosed(Log log, IAdMobInterstitial? ad)
    {
        log.Info(AdMobClosedLine);
        ad?.Destroy();
    }

    public static void AdMobLeftApplication(Log log, IAdMobInterstitial? ad)
    {
        log.Info("HandleAdLeavingApplication event received");
        ad?.Destroy();
    }

    /// <summary>Creates an Audience Network interstitial tied to <paramref name="owner"/>; the caller starts the load.</summary>
    public static IAudienceInterstitial CreateAudience(EngineCore engine, SceneObject owner, string? placementId)
    {
        var ad = engine.AudienceNetwork.CreateInterstitial(placementId);
        ad.Register(owner);
        return ad;
    }

    public static void SetAudienceHandlers(
        IAudienceInterstitial ad, Action loaded, Action<string> failed, Action impression, Action clicked, Action closed)
    {
        ad.InterstitialAdDidLoad = loaded;
        ad.InterstitialAdDidFailWithError = failed;
        ad.InterstitialAdWillLogImpression = impression;
        ad.InterstitialAdDidClick = clicked;
        ad.InterstitialAdDidClose = closed;
    }

    public static void AudienceLoaded(Log log, ref bool isLoaded)
    {
        log.Info("Interstitial ad loaded.");
        isLoaded = true;
    }

    public static void AudienceFailed(Log log, IAudienceInterstitial? ad, string error)
    {
        log.Info($"Interstitial ad failed to load with error: {error}");
        ad?.Dispose();
    }

    public static void AudienceImpression(Log log) => log.Info("Interstitial ad logged impression.");

    public static void AudienceClicked(Log log, IAudienceInterstitial? ad)
    {
        log.Info("Interstitial ad clicked.");
        ad?.Dispose();
    }

    public static void AudienceClosed(Log log, IAudienceInterstitial? ad)
    {
        log.Info("Interstitial ad did close.");
        ad?.Dispose();
    }

    /// <summary>
    /// Shows the loaded Audience Network interstitial and clears <paramref name="isLoaded"/>; true when
    /// it did. Otherwise logs that no ad was loaded and the caller falls back as it sees fit.
    /// </summary>
    public static bool ShowAudience(Log log, IAudienceInterstitial? ad, ref bool isLoaded)
    {
        if (isLoaded)
        {
            ad?.Show();
            isLoaded = false;
            return true;
        }
        log.Info(NotLoaded);
        return false;
    }
}
