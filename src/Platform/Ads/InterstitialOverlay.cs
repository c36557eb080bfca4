using BayRush.Platform.Core;

namespace BayRush.Platform.Ads;

/// <summary>
/// The stand-in's full-window interstitial: a plain card naming the network, a close button, and a
/// body that counts as a click on the ad. It outlives scene loads; while it is up the engine holds game time.
/// </summary>
public sealed class InterstitialOverlay : Component
{
    [SceneField] public string network = "";
    [SceneField] public string identifier = "";

    [NonSceneField] internal StandInAd? ad;

    /// <summary>The close button: the ad closes now, its closed event follows next frame.</summary>
    public void Close() => ad?.Network.CloseByPlayer(ad);

    /// <summary>A press on the card's body: the click event follows next frame; the ad stays up.</summary>
    public void ClickBody() => ad?.Network.ClickByPlayer(ad);
}
