using System.Globalization;
using System.Net;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.Net;

/// <summary>
/// HTTP GET of documents and pictures on worker threads, with a time-out and size caps from the
/// settings. Results reach the main thread through the engine's queue.
/// </summary>
/// <remarks>
/// With <see cref="WaitForDownloadsEachFrame"/> (headless runs and tests) a frame does not begin while a
/// download is in flight, so a result always lands in the frame after the request and a headless run
/// against the same server repeats itself. The window turns this off and keeps drawing meanwhile.
/// </remarks>
public sealed class WebFetcher : IDisposable
{
    private const int ChunkBytes = 64 * 1024;
    private const int MaxRedirects = 5;

    private readonly MainThreadQueue mainThread;
    private readonly HttpSettings settings;
    private readonly HttpClient client;
    private readonly object gate = new();
    private int inFlight;

    public WebFetcher(MainThreadQueue mainThread, HttpSettings? settings = null)
    {
        this.mainThread = mainThread;
        this.settings = settings ?? new HttpSettings();
        var handler = new SocketsHttpHandler
        {
            // Redirects are ours to follow, so each new address is checked like the first.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(Math.Max(0.001, this.settings.TimeoutSeconds)),
        };
        // The time-out is ours (one token over headers and body), so the client's own stays out of the way.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public bool WaitForDownloadsEachFrame { get; set; } = true;

    /// <summary>Downloads in flight (started and not yet handed to the main thread).</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>GETs a document into memory (at most the document cap).</summary>
    public WebFetch Get(string? url) => Start(new WebFetch(url ?? "", picture: false));

    /// <summary>GETs a picture (at most the picture cap) and decodes it into a texture.</summary>
    public WebFetch GetPicture(string? url) => Start(new WebFetch(url ?? "", picture: true));

    private WebFetch Start(WebFetch request)
    {
        lock (gate)
            inFlight++;
        _ = Task.Run(async () =>
        {
            WebOutcome outcome;
            try
            {
                outcome = await FetchAsync(request.Url, request.IsPicture).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                outcome = WebOutcome.Failed(WebErrorKind.Network, OneLine(e.Message));
            }
            mainThread.Post(() => request.Complete(outcome));
            lock (gate)
            {
                inFlight--;
                Monitor.PulseAll(gate);
            }
        });
        return request;
    }

    /// <summary>Called by the engine before it drains the main-thread queue.</summary>
    internal void BeforeFrame()
    {
        if (!WaitForDownloadsEachFrame)
            return;
        lock (gate)
        {
            while (inFlight > 0)
                Monitor.Wait(gate);
        }
    }

    private async Task<WebOutcome> FetchAsync(string url, bool picture)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return WebOutcome.Failed(WebErrorKind.Network, url.Length == 0 ? "no address given" : $"'{OneLine(url)}' is not an http or https address");
        if (Refused(uri, redirected: false) is { } refusal)
            return WebOutcome.Failed(WebErrorKind.Network, refusal);

        long cap = picture ? settings.MaxPictureBytes : settings.MaxDocumentBytes;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.001, settings.TimeoutSeconds)));
        try
        {
            var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            for (int redirects = 0; IsRedirect(response.StatusCode); redirects++)
            {
                var location = response.Headers.Location;
                int from = (int)response.StatusCode;
                response.Dispose();
                if (location == null)
                    return WebOutcome.Failed(WebErrorKind.Network, $"HTTP {from} redirect without a Location", from);
                if (redirects == MaxRedirects)
                    return WebOutcome.Failed(WebErrorKind.Network, $"more than {MaxRedirects} redirects", from);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (Refused(next, redirected: true) is { } refused)
                    return WebOutcome.Failed(WebErrorKind.Network, refused, from);
                uri = next;
                response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            }
            using var answered = response;
            int status = (int)response.StatusCode;
            if (status >= 400)
                return WebOutcome.Failed(WebErrorKind.HttpStatus, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), status);
            if (status < 200 || status > 299)
                return WebOutcome.Failed(WebErrorKind.Network, $"unexpected HTTP {status} {response.ReasonPhrase}".TrimEnd(), status);
            if (response.Content.Headers.ContentLength is { } announced && announced > cap)
                return WebOutcome.Failed(WebErrorKind.TooLarge, TooLarge(announced.ToString(CultureInfo.InvariantCulture) + " bytes", cap), status);

            using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var kept = new MemoryStream();
            var chunk = new byte[ChunkBytes];
            int read;
            while ((read = await body.ReadAsync(chunk, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + read > cap)
                    return WebOutcome.Failed(WebErrorKind.TooLarge, TooLarge("more than " + cap.ToString(CultureInfo.InvariantCulture) + " bytes", cap), status);
                kept.Write(chunk, 0, read);
            }
            var bytes = kept.ToArray();
            if (!picture)
                return new WebOutcome(status, WebErrorKind.None, null, bytes, null);
            try
            {
                return new WebOutcome(status, WebErrorKind.None, null, null, PictureDecoder.Decode(bytes, settings.MaxPictureSide, settings.MaxPictureDecodedBytes));
            }
            catch (InvalidDataException e)
            {
                return WebOutcome.Failed(WebErrorKind.BadPicture, e.Message, status);
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return WebOutcome.Failed(WebErrorKind.TimedOut, $"no complete answer within {settings.TimeoutSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return WebOutcome.Failed(WebErrorKind.Network, OneLine(e.Message));
        }
        catch (IOException e)
        {
            return WebOutcome.Failed(WebErrorKind.Network, OneLine(e.Message));
        }
    }

    /// <summary>Why an address is not fetched (only http and https, never a reserved name); null when it is.</summary>
    private static string? Refused(Uri uri, bool redirected)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return redirected ? $"redirected to '{OneLine(uri.OriginalString)}', which is not an http or https address"
                : $"'{OneLine(uri.OriginalString)}' is not an http or https address";
        // Reserved names never resolve; answering at once spares an offline boot a resolver's wait.
        if (uri.Host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase) || uri.Host.Equals("invalid", StringComparison.OrdinalIgnoreCase))
            return redirected ? $"redirected to host '{uri.Host}', which does not exist (reserved name)" : $"host '{uri.Host}' does not exist (reserved name)";
        return null;
    }

    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static string TooLarge(string size, long cap) =>
        $"body of {size} exceeds the limit of {cap.ToString(CultureInfo.InvariantCulture)} bytes";

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    public void Dispose() => client.Dispose();
}
