namespace BayRush.Platform.Ads;

/// <summary>An AdMob ad request. The game only ever builds the default one (nothing added).</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    /// <summary>Builds a request; nothing can be added yet because the game adds nothing.</summary>
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
