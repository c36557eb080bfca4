namespace BayRush.Platform.Ads;

/// <summary>Where a stand-in interstitial is in its life.</summary>
internal enum AdState : byte
{
    Created,
    Loading,
    Loaded,
    Failed,
    Showing,
    Closed,
}
