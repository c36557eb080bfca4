using BayRush.Platform.Rendering;

namespace BayRush.Platform.Net;

/// <summary>What a worker found, handed to the main thread in one piece.</summary>
internal readonly record struct WebOutcome(int StatusCode, WebErrorKind ErrorKind, string? Error, byte[]? Bytes, Texture? Texture)
{
    public static WebOutcome Failed(WebErrorKind kind, string error, int status = 0) => new(status, kind, error, null, null);
}
