namespace BayRush.Game.Boot;

/// <summary>One "Ads" object of the remote configuration document; unset fields stay null.</summary>
[Serializable]
public class RemoteInfo
{
    public string? Imagen;
    public string? URL;
    public string? Admob_id;
    public string? Admob_inter_1;
    public string? Admob_inter_2;
    public string? fb_id;
    public string? fb_inter_1;
    public string? fb_inter_2;
}
