namespace BayRush.Platform.Ads;

/// <summary>The Facebook Audience Network as the game sees it.</summary>
public interface IAudienceNetwork
{
    /// <summary>A new interstitial for a placement; nothing is loaded until <see cref="IAudienceInterstitial.LoadAd"/>.</summary>
    IAudienceInterstitial CreateInterstitial(string? placementId);
}
