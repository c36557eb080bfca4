using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;

namespace BayRush.Platform.Ads;

/// <summary>
/// Serves both ad networks' interfaces without a network: after the network's latency a load fails
/// for an empty identifier or "00000_00000" and otherwise succeeds or fails as the settings say; every event
/// arrives on the main thread at the start of a frame after the call that caused it; a shown ad is a
/// full-window overlay of ours that outlives scene loads and, in a headless run, closes itself. While a
/// card is up the engine holds game time and sound, as a phone does under a real interstitial.
/// </summary>
public sealed class AdStandIn : IAdMobNetwork, IAudienceNetwork
{
    /// <summary>The identifier an unconfigured placement holds: it never fills.</summary>
    public const string UnsetIdentifier = "00000_00000";

    private const int OverlaySortOrder = 10_000;

    private readonly EngineCore engine;
    private readonly List<PendingEvent> pending = new();
    private readonly List<PendingEvent> due = new();
    private readonly List<StandInAd> showing = new();

    private readonly record struct PendingEvent(StandInAd Ad, AdEventKind Kind, string? Message, double DueAt, long AfterFrame);

    public AdStandIn(EngineCore engine, AdStandInSettings? settings = null)
    {
        this.engine = engine;
        Settings = settings ?? new AdStandInSettings();
    }

    public AdStandInSettings Settings { get; }

    /// <summary>The application identifier AdMob was last initialised with (null before).</summary>
    public string? AdMobAppId { get; private set; }

    public int AdMobInitializeCount { get; private set; }

    /// <summary>Ads on screen now, oldest first.</summary>
    public int ShowingCount => showing.Count;

    /// <summary>Events scheduled and not yet delivered.</summary>
    public int PendingCount => pending.Count;

    void IAdMobNetwork.Initialize(string? appId)
    {
        AdMobAppId = appId ?? "";
        AdMobInitializeCount++;
    }

    public int AdMobInterstitialsCreated { get; private set; }

    public int AudienceInterstitialsCreated { get; private set; }

    IAdMobInterstitial IAdMobNetwork.CreateInterstitial(string? adUnitId)
    {
        AdMobInterstitialsCreated++;
        return new StandInAdMobInterstitial(this, adUnitId);
    }

    IAudienceInterstitial IAudienceNetwork.CreateInterstitial(string? placementId)
    {
        AudienceInterstitialsCreated++;
        return new StandInAudienceInterstitial(this, placementId);
    }

    internal void ScheduleLoadAnswer(StandInAd ad)
    {
        var behaviour = ad.Behaviour;
        // Even a refusal takes the network's round trip, so a network set never to answer never does.
        if (ad.Identifier.Length == 0 || ad.Identifier == UnsetIdentifier)
        {
            Schedule(ad, AdEventKind.FailedToLoad, ad.Identifier.Length == 0 ? "No identifier given" : $"Invalid identifier '{ad.Identifier}'", behaviour.LatencySeconds);
            return;
        }
        Schedule(ad, behaviour.Fill ? AdEventKind.Loaded : AdEventKind.FailedToLoad, behaviour.Fill ? null : behaviour.FailMessage, behaviour.LatencySeconds);
    }

    internal void Schedule(StandInAd ad, AdEventKind kind, string? message, double delay = 0) =>
        pending.Add(new PendingEvent(ad, kind, message, engine.Time.UnscaledTimeSinceStart + Math.Max(0, delay), engine.Time.FrameCount));

    /// <summary>Start of a frame: delivers what is due, and closes ads a headless run has shown long enough.</summary>
    internal void Tick()
    {
        double now = engine.Time.UnscaledTimeSinceStart;
        if (engine.RenderStage == null && showing.Count > 0)
        {
            for (int i = showing.Count - 1; i >= 0; i--)
                if (i < showing.Count && now - showing[i].ShownAt + 1e-9 >= Settings.AutoCloseSeconds)
                    CloseByPlayer(showing[i]);
        }
        if (pending.Count == 0)
            return;
        due.Clear();
        int keep = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (engine.Time.FrameCount > e.AfterFrame && now + 1e-9 >= e.DueAt)
                due.Add(e);
            else
                pending[keep++] = e;
        }
        if (due.Count == 0)
            return;
        pending.RemoveRange(keep, pending.Count - keep);
        foreach (var e in due)
        {
            // A destroyed or disposed ad says nothing more, whatever was on its way.
            if (e.Ad.Gone)
                continue;
            if (e.Kind == AdEventKind.Loaded)
                e.Ad.State = AdState.Loaded;
            else if (e.Kind == AdEventKind.FailedToLoad)
                e.Ad.State = AdState.Failed;
            try
            {
                e.Ad.Deliver(e.Kind, e.Message);
            }
            catch (Exception ex) when (!engine.RethrowComponentExceptions)
            {
                engine.Log.Error($"An ad event handler failed: {ex}");
            }
        }
        due.Clear();
    }

    internal void CloseByPlayer(StandInAd ad)
    {
        if (ad.Gone || ad.State != AdState.Showing)
            return;
        ad.State = AdState.Closed;
        CloseOverlay(ad);
        Schedule(ad, AdEventKind.Closed, null);
    }

    internal void ClickByPlayer(StandInAd ad)
    {
        if (ad.Gone || ad.State != AdState.Showing)
            return;
        Schedule(ad, AdEventKind.Clicked, null);
    }

    internal void CloseOverlay(StandInAd ad)
    {
        showing.Remove(ad);
        if (ad.Overlay != null)
            engine.Destroy(ad.Overlay);
        ad.Overlay = null;
        engine.RefreshHold();
    }

    /// <summary>
    /// Whether a card is on screen, from the cards themselves: one whose overlay is gone (destroyed, or
    /// never built) counts as closed by the player, so nothing can leave the game held behind it.
    /// </summary>
    internal bool RefreshShowing()
    {
        for (int i = showing.Count - 1; i >= 0; i--)
        {
            if (i >= showing.Count)
                continue;
            var ad = showing[i];
            var overlay = ad.Overlay;
            if (overlay != null && overlay.IsAlive && !overlay.destroyPending)
                continue;
            showing.RemoveAt(i);
            ad.Overlay = null;
            if (!ad.Gone && ad.State == AdState.Showing)
            {
                ad.State = AdState.Closed;
                Schedule(ad, AdEventKind.Closed, null);
            }
        }
        return showing.Count > 0;
    }

    /// <summary>
    /// The frame could not be drawn while cards were up. A card that cannot be seen cannot be closed
    /// either, so every card goes as if closed by the player and the game behind it runs on.
    /// </summary>
    internal void CloseAfterDrawFailure(Exception error)
    {
        engine.Log.Error($"The frame failed to draw under an interstitial; the interstitial is closed: {error.Message}");
        for (int i = showing.Count - 1; i >= 0; i--)
            if (i < showing.Count)
                CloseByPlayer(showing[i]);
        // Whatever CloseByPlayer passed over (an ad already gone) still leaves the screen.
        while (showing.Count > 0)
            CloseOverlay(showing[^1]);
    }

    internal void ShowOverlay(StandInAd ad)
    {
        ad.ShownAt = engine.Time.UnscaledTimeSinceStart;
        // Should building the card fail, the ad is left without an overlay and counts as closed next frame.
        showing.Add(ad);
        var root = new SceneObject($"Interstitial ({ad.NetworkName})");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = OverlaySortOrder + showing.Count;
        var overlay = root.AddComponent<InterstitialOverlay>();
        overlay.network = ad.NetworkName;
        overlay.identifier = ad.Identifier;
        overlay.ad = ad;

        var backdrop = Child(root, "Backdrop");
        var shade = backdrop.AddComponent<Image>();
        shade.color = new Color(8, 12, 20, 215);
        shade.SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        var card = Child(backdrop, "Card");
        var face = card.AddComponent<Image>();
        face.color = new Color(244, 242, 236);
        face.roundness = 0.08f;
        face.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-330, -210), new Vector2(330, 210));
        // The whole card is the ad's body: a press anywhere on it counts as a click.
        var body = Child(card, "Body").AddComponent<Button>();
        body.normalColor = Color.Clear;
        body.hoverColor = Color.Clear;
        body.pressedColor = Color.Clear;
        body.SetLayout(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        body.Clicked += overlay.ClickBody;

        Text(card, "Network", ad.NetworkName, 52, new Color(28, 36, 52), new Vector2(-300, -170), new Vector2(300, -100));
        Text(card, "Kind", "Interstitial advertisement", 26, new Color(90, 98, 112), new Vector2(-300, -90), new Vector2(300, -50));
        Text(card, "Hint", "Click the card to visit the advertiser", 24, new Color(48, 92, 160), new Vector2(-300, 20), new Vector2(300, 60));
        Text(card, "Placement", ad.Identifier, 18, new Color(130, 136, 148), new Vector2(-300, 140), new Vector2(300, 180));

        var close = Child(backdrop, "Close");
        var closeButton = close.AddComponent<Button>();
        closeButton.normalColor = new Color(40, 44, 54);
        closeButton.hoverColor = new Color(70, 76, 90);
        closeButton.pressedColor = new Color(20, 22, 28);
        closeButton.cancelOnEscape = true;
        closeButton.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(262, -196), new Vector2(312, -146));
        closeButton.Clicked += overlay.Close;
        // The card owns the keys while it shows: Enter or Escape closes it, nothing beneath answers.
        var keys = backdrop.AddComponent<FocusScope>();
        keys.firstFocus = closeButton;
        Text(close, "Label", "×", 40, Color.White, new Vector2(-26, -28), new Vector2(26, 24));

        engine.AddRootObject(root);
        engine.KeepAcrossLoads(root);
        ad.Overlay = root;
        engine.RefreshHold();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }

    private static void Text(SceneObject parent, string name, string text, float size, Color color, Vector2 min, Vector2 max)
    {
        var label = Child(parent, name).AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        label.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), min, max);
    }
}
