/*
 * Presents the shared load and show states of StandInAd through AdMob-style C# events. LoadAd and
 * Show only ask the base class to change state and let the network schedule what follows. Results
 * come back through Deliver, which picks the event for the given kind and passes it to Raise,
 * where handlers are called one by one.
 */
namespace BayRush.Platform.Ads;

/// <summary>The stand-in's AdMob interstitial.</summary>
internal sealed class StandInAdMobInterstitial : StandInAd, IAdMobInterstitial
{
    public StandInAdMobInterstitial(AdStandIn network, string? adUnitId) : base(network, "AdMob", adUnitId) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public override AdNetworkBehaviour Behaviour => Network.Settings.AdMob;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartLoad();
    }

    public bool IsLoaded() => !Gone && State == AdState.Loaded;

    /// <summary>
    /// Drops StartShow's result, so a call before the ad has loaded, or after Destroy, does nothing
    /// and reports nothing.
    /// </summary>
    public void Show() => StartShow();

    public void Destroy() => End();

    public override void Deliver(AdEventKind kind, string? message)
    {
        switch (kind)
        {
            case AdEventKind.Loaded: Raise(OnAdLoaded, EventArgs.Empty); break;
            case AdEventKind.FailedToLoad: Raise(OnAdFailedToLoad, new AdFailedToLoadEventArgs(message ?? "")); break;
            case AdEventKind.Opened: Raise(OnAdOpening, EventArgs.Empty); break;
            case AdEventKind.Clicked: Raise(OnAdLeavingApplication, EventArgs.Empty); break;
            case AdEventKind.Closed: Raise(OnAdClosed, EventArgs.Empty); break;
        }
    }

    /// <summary>
    /// Walks the invocation list instead of invoking the event, so that each subscriber can be
    /// checked on its own. The list is a snapshot: a handler that unsubscribes during the call does
    /// not disturb the loop.
    /// </summary>
    private void Raise<T>(EventHandler<T>? handlers, T args)
    {
        if (handlers == null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            // A handler may destroy the ad; the rest of the list then hears nothing either.
            if (Gone)
                return;
            if (Reachable(d))
                ((EventHandler<T>)d)(this, args);
        }
    }
}
