namespace BayRush.Platform.Ads;

/// <summary>How the stand-in answers loads for one network.</summary>
public sealed class AdNetworkBehaviour
{
    /// <summary>Whether a load with a usable identifier succeeds.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Unscaled seconds between a load and its answer (the answer never comes in the same frame).</summary>
    public double LatencySeconds { get; set; } = 0.5;

    /// <summary>The error text of a failed load when the identifier itself was fine.</summary>
    public string FailMessage { get; set; } = "No fill";
}
