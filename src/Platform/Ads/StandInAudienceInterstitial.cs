/*
 * Presents the shared load and show states of StandInAd through assignable callbacks instead of
 * events. LoadAd and Show delegate to the base class, and the network brings results back through
 * Deliver. Deliver first checks the registered scene object, then calls the callback matching the
 * kind if it is set and its target is still reachable.
 */
using BayRush.Platform.Core;

namespace BayRush.Platform.Ads;

/// <summary>The stand-in's Audience Network interstitial.</summary>
internal sealed class StandInAudienceInterstitial : StandInAd, IAudienceInterstitial
{
    /// <summary>
    /// Null until Register is called; Deliver then skips the owner check and relies on Reachable
    /// alone.
    /// </summary>
    private SceneObject? owner;

    public StandInAudienceInterstitial(AdStandIn network, string? placementId) : base(network, "Audience Network", placementId) { }

    public Action? InterstitialAdDidLoad { get; set; }
    public Action<string>? InterstitialAdDidFailWithError { get; set; }
    public Action? InterstitialAdWillLogImpression { get; set; }
    public Action? InterstitialAdDidClick { get; set; }
    public Action? InterstitialAdDidClose { get; set; }

    public override AdNetworkBehaviour Behaviour => Network.Settings.AudienceNetwork;

    public void Register(SceneObject owner) => this.owner = owner;

    public void LoadAd() => StartLoad();

    public bool IsValid() => !Gone && State == AdState.Loaded;

    /// <summary>
    /// False means nothing was shown or scheduled, because the ad was not loaded, was already
    /// showing or had been disposed.
    /// </summary>
    public bool Show() => StartShow();

    public void Dispose() => End();

    public override void Deliver(AdEventKind kind, string? message)
    {
        // The scene object it was registered with is gone: so is everyone who would listen.
        if (owner != null && (!owner.IsAlive || owner.destroyPending))
            return;
        switch (kind)
        {
            case AdEventKind.Loaded: Raise(InterstitialAdDidLoad); break;
            case AdEventKind.FailedToLoad:
                if (InterstitialAdDidFailWithError is { } failed && Reachable(failed))
                    failed(message ?? "");
                break;
            case AdEventKind.Opened: Raise(InterstitialAdWillLogImpression); break;
            case AdEventKind.Clicked: Raise(InterstitialAdDidClick); break;
            case AdEventKind.Closed: Raise(InterstitialAdDidClose); break;
        }
    }

    /// <summary>
    /// Reachable filters only delegates whose target is a Component; static methods and other
    /// targets are called regardless.
    /// </summary>
    private static void Raise(Action? handler)
    {
        if (handler != null && Reachable(handler))
            handler();
    }
}
