namespace BayRush.Platform.Net;

/// <summary>Why a download failed; every kind comes with a text in <see cref="WebFetch.Error"/>.</summary>
public enum WebErrorKind : byte
{
    None,
    /// <summary>The server answered with a 4xx or 5xx status.</summary>
    HttpStatus,
    /// <summary>No answer: unknown host, refused connection, broken transfer, or an address we do not fetch.</summary>
    Network,
    TimedOut,
    /// <summary>The body is larger than the cap for its kind.</summary>
    TooLarge,
    /// <summary>The body is not a picture we can decode, or the picture is too large.</summary>
    BadPicture,
}
