namespace BayRush.Platform.Ads;

/// <summary>The events the stand-in can deliver, for either network.</summary>
internal enum AdEventKind : byte
{
    Loaded,
    FailedToLoad,
    Opened,
    Clicked,
    Closed,
}
