/*
 * Exercises document and picture requests end to end, under limits small enough for tiny responses
 * to cross. The constructor sets those limits before it creates the engine, then registers the
 * server paths the tests ask for. Tests go through Fetch, which starts a request, runs one frame
 * and returns the finished result. Failures are compared by kind and mostly by exact message, so
 * changing a limit here also changes expected texts. xUnit builds a new instance for each case, so
 * no server or engine is shared between them.
 */
using BayRush.Platform.Hosting;
using BayRush.Platform.Net;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Net;

/// <summary>Downloads from a real server on 127.0.0.1, results read on the main thread of an engine.</summary>
public sealed class WebFetcherTests : IDisposable
{
    private readonly LocalHttpServer server = new();
    private readonly Engine engine;

    public WebFetcherTests()
    {
        var settings = new Hosting.GameSettings();
        settings.Http.TimeoutSeconds = 0.5;
        settings.Http.MaxDocumentBytes = 100;
        settings.Http.MaxPictureBytes = 20_000;
        settings.Http.MaxPictureSide = 64;
        // This is 9216 bytes. A 50×50 picture stays under the 64 pixel side limit but decodes to
        // 50 × 50 × 4 = 10000 bytes, so this limit alone rejects it.
        settings.Http.MaxPictureDecodedBytes = 48 * 48 * 4;
        engine = TestEngines.Create(settings: settings);
        server.Serve("/doc", "{\"ok\":true}");
        server.Serve("/big", new string('x', 101));
        server.Serve("/gone", "no", status: 404);
        server.Hang("/hang");
        server.Serve("/pic.png", PngFile.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 100), 7, 255)));
        // One pixel too wide, yet only 65 × 4 = 260 bytes decoded, so the side limit is what it
        // breaks.
        server.Serve("/wide.png", PngFile.Encode(65, 1, (_, _) => (0, 0, 0, 255)));
        // Zeros are no picture either, so the TooLarge kind expected for this path shows that size
        // is judged before content.
        server.Serve("/heavy.png", new byte[20_001]);
        server.Serve("/junk.png", "<html>not a picture</html>"u8.ToArray());
        server.Serve("/many.png", PngFile.Encode(50, 50, (_, _) => (0, 0, 0, 255)));
        // A 32×32 header over 16 MiB of zeros, about 16 KB on the wire.
        server.Serve("/bomb.png", PngFile.DeflateBomb(32, 32, 16));
        server.Redirect("/to-file", "file:///etc/passwd");
        server.Redirect("/to-ftp", "ftp://127.0.0.1/doc");
        server.Redirect("/to-invalid", "http://promo.invalid/doc");
        server.Redirect("/loop", "/loop");
        server.Redirect("/moved", "/doc", status: 301);
        server.Redirect("/moved-pic", server.Url("/pic.png"), status: 307);
    }

    public void Dispose()
    {
        // The engine goes first, so the server is still there while the engine shuts down.
        engine.Dispose();
        server.Dispose();
    }

    private WebFetch Fetch(string url, bool picture)
    {
        var request = picture ? engine.Web.GetPicture(url) : engine.Web.Get(url);
        // Never finished inside the call that started it, whatever the server's speed.
        Assert.False(request.IsDone);
        // One frame has to finish any request made here, even the hanging one that ends only at
        // its 0.5 s timeout.
        engine.RunFrame(1 / 60.0);
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// The 4128 bytes in the bomb row are what a 32×32 RGBA PNG inflates to: 32 rows of one filter
    /// byte plus 32 × 4 colour bytes, so 32 × 129.
    /// </summary>
    [Theory]
    [InlineData("/gone", false, WebErrorKind.HttpStatus, "HTTP 404 Not Found")]
    [InlineData("/big", false, WebErrorKind.TooLarge, "body of 101 bytes exceeds the limit of 100 bytes")]
    [InlineData("/hang", false, WebErrorKind.TimedOut, "no complete answer within 0.5 s")]
    [InlineData("/heavy.png", true, WebErrorKind.TooLarge, "body of 20001 bytes exceeds the limit of 20000 bytes")]
    [InlineData("/junk.png", true, WebErrorKind.BadPicture, "not a picture we can decode")]
    [InlineData("/wide.png", true, WebErrorKind.BadPicture, "picture is 65×1, larger than 64 pixels on a side")]
    [InlineData("/many.png", true, WebErrorKind.BadPicture, "picture is 50×50, 10000 bytes decoded, more than the limit of 9216 bytes")]
    [InlineData("/bomb.png", true, WebErrorKind.BadPicture, "picture data inflates past the 4128 bytes its 32×32 header allows")]
    [InlineData("/to-file", false, WebErrorKind.Network, "redirected to 'file:///etc/passwd', which is not an http or https address")]
    [InlineData("/to-ftp", true, WebErrorKind.Network, "redirected to 'ftp://127.0.0.1/doc', which is not an http or https address")]
    [InlineData("/to-invalid", false, WebErrorKind.Network, "redirected to host 'promo.invalid', which does not exist (reserved name)")]
    [InlineData("/loop", false, WebErrorKind.Network, "more than 5 redirects")]
    public void Failures_come_with_a_kind_and_a_line(string path, bool picture, WebErrorKind kind, string error)
    {
        var r = Fetch(server.Url(path), picture);
        Assert.False(r.Succeeded);
        Assert.Equal(kind, r.ErrorKind);
        Assert.Equal(error, r.Error);
        // A failed request exposes no partial result, even where the body arrived whole and only
        // decoding failed, as with the junk picture.
        Assert.Null(r.Bytes);
        Assert.Null(r.Texture);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "'ftp://127.0.0.1/x' is not an http or https address")]
    [InlineData("", "no address given")]
    [InlineData("https://config.example.invalid/c.json", "host 'config.example.invalid' does not exist (reserved name)")]
    public void Addresses_we_do_not_fetch_fail_as_network_errors(string url, string error)
    {
        // These addresses bypass the test server. Fetch still demands an unfinished request first,
        // so even a refusal must wait for the frame.
        var r = Fetch(url, picture: false);
        Assert.Equal(WebErrorKind.Network, r.ErrorKind);
        Assert.Equal(error, r.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        var r = Fetch(LocalHttpServer.ClosedPortUrl(), picture: false);
        Assert.Equal(WebErrorKind.Network, r.ErrorKind);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public void Documents_arrive_as_bytes_and_pictures_as_RGBA_textures()
    {
        var doc = Fetch(server.Url("/doc"), picture: false);
        Assert.True(doc.Succeeded);
        Assert.Equal(200, doc.StatusCode);
        Assert.Equal("{\"ok\":true}", doc.Text);

        var pic = Fetch(server.Url("/pic.png"), picture: true);
        Assert.True(pic.Succeeded);
        // Redirects to http addresses are followed, relative ones too.
        Assert.Equal("{\"ok\":true}", Fetch(server.Url("/moved"), picture: false).Text);
        Assert.Equal(3, Fetch(server.Url("/moved-pic"), picture: true).Texture!.Width);
        Assert.Equal((3, 2), (pic.Texture!.Width, pic.Texture.Height));
        // Pixel (2, 1): red 200, green 100, blue 7.
        int i = ((1 * 3) + 2) * 4;
        // Here i is (3 + 2) × 4 = 20, so the slice is bytes 20 to 23, the last pixel. Swapped rows
        // or a BGRA order would give other values.
        Assert.Equal(new byte[] { 200, 100, 7, 255 }, pic.Texture.Pixels[i..(i + 4)]);
    }
}
