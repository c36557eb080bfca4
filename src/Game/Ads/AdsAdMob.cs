using BayRush.Platform.Ads;
using BayRush.Platform.Core;

namespace BayRush.Game.Ads;

/// <summary>
/// The boot-time AdMob interstitial: requested one second into the loading label, shown at four
/// seconds when it has loaded; its failure hands over to <see cref="AdsFacebook"/>, its closing loads
/// the main menu.
/// </summary>
public sealed class AdsAdMob : Component
{
    /// <summary>The informational line logged before AdMob is initialised.</summary>
    public const string PlaceholderNote = "Nota: los mensajes de los anuncios son de prueba y pueden no corresponder a anuncios reales.";

    private IBootAdHost? gameInitialize;
    private AdsFacebook? adsFacebook;
    private IAdMobInterstitial? interstitialAdMob;

    protected override void Start()
    {
        gameInitialize = FindObjectOfType<IBootAdHost>();
        adsFacebook = FindObjectOfType<AdsFacebook>();
    }

    internal void AdMobInitialize()
    {
        Log.Info(PlaceholderNote);
        Engine.AdMob.Initialize(gameInitialize?.AdMobId);
    }

    internal void RequestInterstitial() =>
        interstitialAdMob = Interstitials.RequestAdMob(Engine, gameInitialize?.AdMobInterstitialId, HandleOnAdFailedToLoad, HandleOnAdOpened, HandleOnAdClosed, HandleOnAdLeavingApplication);

    /// <summary>The boot interstitial has loaded and is not yet shown or destroyed.</summary>
    internal bool InterstitialLoaded => interstitialAdMob != null && interstitialAdMob.IsLoaded();

    public void FirstInterstitial()
    {
        if (Interstitials.ShowAdMob(interstitialAdMob))
            Log.Info("Cargamos menú principal mientras se muestra el Interstitial de AdMob");
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info($"HandleFailedToReceiveAd event received with message: {args.Message}");
        if (Alive(adsFacebook))
            adsFacebook!.ShowInterstitial();
        else
            gameInitialize?.LoadMainMenu();
        interstitialAdMob?.Destroy();
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Log.Info(Interstitials.AdMobClosedLine);
        Log.Info("Cargando Menú Principal...");
        if (Alive(gameInitialize as Component))
            gameInitialize!.LoadMainMenu();
        interstitialAdMob?.Destroy();
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args)
    {
        Interstitials.AdMobLeftApplication(Log, interstitialAdMob);
        // Destroying it took the card away and no closed event will follow, so the boot moves on here.
        if (Alive(gameInitialize as Component))
            gameInitialize!.LoadMainMenu();
    }
}
