/*
 * Checks which addresses an opener passes on to its launch callback. A list's Add method plays the
 * launcher and an in-memory sink collects the log, so nothing outside the process starts.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Net;

namespace BayRush.Platform.Tests.Net;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/promo?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("-https://example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_reach_the_opener(string? url, bool opened)
    {
        var sink = new MemoryLogSink();
        var launched = new List<string>();
        var opener = new UrlOpener(new Log(LogLevel.Information, sink), launched.Add);
        Assert.Equal(opened, opener.Open(url));
        // Counting launches shows that a refused address never got to the callback, which the
        // return value alone would not prove.
        Assert.Equal(opened ? 1 : 0, launched.Count);
        // The match is ordinal, so the upper-case HTTPS row passes only if the launched text has a
        // lower-case scheme.
        if (opened)
            Assert.StartsWith("http", launched[0], StringComparison.Ordinal);
        else
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Refused to open", StringComparison.Ordinal));
    }
}
