namespace BayRush.Platform.Hosting;

/// <summary>Advertising identifiers used until a remote document has supplied others (the public test identifiers by default).</summary>
public sealed class BuiltInAdIds
{
    public string AdMobID { get; set; } = "ca-app-pub-3940256099942544~3347511713";
    public string AdMobInterstitial1 { get; set; } = "ca-app-pub-3940256099942544/1033173712";
    public string AdMobInterstitial2 { get; set; } = "ca-app-pub-3940256099942544/8691691433";
    public string FbID { get; set; } = "000000000000000";
}
