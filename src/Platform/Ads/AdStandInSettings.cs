namespace BayRush.Platform.Ads;

/// <summary>The ad stand-in's behaviour per network, and how long a shown ad stays up in a headless run.</summary>
public sealed class AdStandInSettings
{
    public AdNetworkBehaviour AdMob { get; set; } = new();

    public AdNetworkBehaviour AudienceNetwork { get; set; } = new();

    /// <summary>Headless runs have no one to press close: a shown ad closes itself after this many unscaled seconds.</summary>
    public double AutoCloseSeconds { get; set; } = 3;
}
