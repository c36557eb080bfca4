namespace BayRush.Game.Ads;

/// <summary>
/// What the boot-time ad components need from the boot scene: the identifiers it settled and the way
/// on to the main menu. The boot scene's driver implements it, so the ads need not know the boot code.
/// </summary>
public interface IBootAdHost
{
    string? AdMobId { get; }
    string? AdMobInterstitialId { get; }
    string? AudienceInterstitialId { get; }
    void LoadMainMenu();
}
