using System.Text;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.Net;

/// <summary>
/// One GET: a document kept in memory as bytes, or a picture decoded into a texture. It runs on a
/// worker; what it got is set on the main thread at the start of a frame, never inside the call that
/// started it, so a sequence can wait on it with <see cref="Wait.For"/>.
/// </summary>
public sealed class WebFetch : IPendingOperation
{
    internal WebFetch(string url, bool picture)
    {
        Url = url;
        IsPicture = picture;
    }

    public string Url { get; }

    public bool IsPicture { get; }

    /// <summary>True once the result is in (on the main thread).</summary>
    public bool IsDone { get; private set; }

    public bool Succeeded => IsDone && ErrorKind == WebErrorKind.None;

    public WebErrorKind ErrorKind { get; private set; }

    /// <summary>What went wrong, in one line; null while running or after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The response status, or 0 when no response came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body of a successful document request.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The decoded picture of a successful picture request.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>The body decoded as UTF-8 (invalid sequences become U+FFFD); empty when there is none.</summary>
    public string Text => Bytes == null ? "" : Encoding.UTF8.GetString(Bytes);

    internal void Complete(in WebOutcome outcome)
    {
        StatusCode = outcome.StatusCode;
        ErrorKind = outcome.ErrorKind;
        Error = outcome.Error;
        Bytes = outcome.Bytes;
        Texture = outcome.Texture;
        IsDone = true;
    }
}
