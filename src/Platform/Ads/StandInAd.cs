using BayRush.Platform.Core;

namespace BayRush.Platform.Ads;

/// <summary>What both networks' stand-in interstitials share: the load state and the overlay while shown.</summary>
internal abstract class StandInAd
{
    protected StandInAd(AdStandIn network, string networkName, string? identifier)
    {
        Network = network;
        NetworkName = networkName;
        Identifier = identifier ?? "";
    }

    public AdStandIn Network { get; }
    public string NetworkName { get; }
    public string Identifier { get; }
    public AdState State { get; set; } = AdState.Created;
    public bool Gone { get; set; }
    public SceneObject? Overlay { get; set; }
    public double ShownAt { get; set; }

    public abstract AdNetworkBehaviour Behaviour { get; }

    /// <summary>Raises one event to the handlers whose components are still alive.</summary>
    public abstract void Deliver(AdEventKind kind, string? message);

    protected void StartLoad()
    {
        if (Gone || State is AdState.Loading or AdState.Loaded or AdState.Showing)
            return;
        State = AdState.Loading;
        Network.ScheduleLoadAnswer(this);
    }

    protected bool StartShow()
    {
        if (Gone || State != AdState.Loaded)
            return false;
        State = AdState.Showing;
        Network.ShowOverlay(this);
        Network.Schedule(this, AdEventKind.Opened, null);
        return true;
    }

    protected void End()
    {
        if (Gone)
            return;
        Gone = true;
        Network.CloseOverlay(this);
    }

    /// <summary>Handlers of a component that is gone, or on its way out this frame, are skipped.</summary>
    protected static bool Reachable(Delegate handler) => handler.Target is not Component c || (c.IsAlive && !c.destroyPending);

    public override string ToString() => $"{NetworkName} interstitial '{Identifier}' ({(Gone ? "destroyed" : State.ToString())})";
}
