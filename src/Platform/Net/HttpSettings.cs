namespace BayRush.Platform.Net;

/// <summary>Limits of every download: a time-out and caps on what a server may send us.</summary>
public sealed class HttpSettings
{
    public double TimeoutSeconds { get; set; } = 10;
    public long MaxDocumentBytes { get; set; } = 1024 * 1024;
    public long MaxPictureBytes { get; set; } = 8 * 1024 * 1024;
    public int MaxPictureSide { get; set; } = 4096;

    /// <summary>Largest picture we decode, as RGBA bytes (width × height × 4); checked from the header, before decoding.</summary>
    public long MaxPictureDecodedBytes { get; set; } = 64L * 1024 * 1024;
}
