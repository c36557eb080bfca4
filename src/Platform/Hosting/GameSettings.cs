using BayRush.Platform.Ads;
using BayRush.Platform.Net;

namespace BayRush.Platform.Hosting;

/// <summary>
/// The values assets/settings.json holds (and --settings overrides): where the remote configuration
/// lives, the identifiers used before any document was read, download limits, how the ad stand-in
/// behaves, how long a finished boot may wait for an ad before it moves on by itself, and whether the
/// on-screen driving pads show before any touch.
/// </summary>
public sealed class GameSettings
{
    /// <summary>A reserved host name: a fresh install takes the offline path until someone sets a real address.</summary>
    public string RemoteConfigUrl { get; set; } = "https://config.bayrush.invalid/remote-config.json";

    public BuiltInAdIds BuiltInAdIds { get; set; } = new();

    public HttpSettings Http { get; set; } = new();

    public AdStandInSettings AdStandIn { get; set; } = new();

    public float BootWatchdogSeconds { get; set; } = 8f;

    /// <summary>Shows the on-screen driving pads from the start, without waiting for a touch.</summary>
    public bool ShowTouchControls { get; set; }
}
