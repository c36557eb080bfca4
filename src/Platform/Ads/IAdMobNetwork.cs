namespace BayRush.Platform.Ads;

/// <summary>The AdMob network as the game sees it.</summary>
public interface IAdMobNetwork
{
    /// <summary>Initialises the network with an application identifier.</summary>
    void Initialize(string? appId);

    /// <summary>A new interstitial for an ad unit; nothing is loaded until <see cref="IAdMobInterstitial.LoadAd"/>.</summary>
    IAdMobInterstitial CreateInterstitial(string? adUnitId);
}
