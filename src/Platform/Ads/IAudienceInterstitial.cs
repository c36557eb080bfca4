using BayRush.Platform.Core;

namespace BayRush.Platform.Ads;

/// <summary>
/// One Audience Network interstitial. Handlers may be set after <see cref="LoadAd"/>: results are
/// delivered on the main thread no earlier than the next frame. Once disposed it is not valid and raises
/// nothing more.
/// </summary>
public interface IAudienceInterstitial
{
    Action? InterstitialAdDidLoad { get; set; }
    Action<string>? InterstitialAdDidFailWithError { get; set; }
    Action? InterstitialAdWillLogImpression { get; set; }
    Action? InterstitialAdDidClick { get; set; }
    Action? InterstitialAdDidClose { get; set; }

    /// <summary>Ties the ad to a scene object; once that object is gone its events are dropped.</summary>
    void Register(SceneObject owner);

    void LoadAd();

    /// <summary>True while it exists and has loaded (until disposed).</summary>
    bool IsValid();

    /// <summary>Shows the ad when it is loaded; false otherwise.</summary>
    bool Show();

    void Dispose();
}
