namespace BayRush.Platform.Ads;

/// <summary>The arguments of an AdMob load failure: the network's message.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;

    public string Message { get; }
}
