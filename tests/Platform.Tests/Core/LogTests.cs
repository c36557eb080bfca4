/*
 * Checks that Log drops lines under its minimum level before spending time on their text, and that
 * what it does write reaches the sinks unchanged. The tests send lines through a Log into a
 * MemoryLogSink, which keeps entries to compare, and a TextLogSink, which turns them into UTF-8
 * bytes on a stream.
 */
using System.Text;
using BayRush.Platform.Core;

namespace BayRush.Platform.Tests.Core;

public sealed class LogTests
{
    private sealed class CountsFormatting
    {
        /// <summary>
        /// Rises once per formatting, so it tells a line that was never formatted from one
        /// formatted and then thrown away.
        /// </summary>
        public int Calls;
        public override string ToString()
        {
            Calls++;
            return "formatted";
        }
    }

    [Theory]
    [InlineData(LogLevel.Debug, 4)]
    [InlineData(LogLevel.Information, 3)]
    [InlineData(LogLevel.Warning, 2)]
    [InlineData(LogLevel.Error, 1)]
    [InlineData(LogLevel.None, 0)]
    public void LinesBelowTheLevel_AreNeitherFormattedNorWritten(LogLevel minimum, int expectedLines)
    {
        var sink = new MemoryLogSink();
        var log = new Log(minimum, sink);
        var probe = new CountsFormatting();

        log.Debug($"d {probe}");
        log.Info($"i {probe}");
        log.Warning($"w {probe}");
        log.Error($"e {probe}");

        // With a minimum of Warning, only the warning and error lines pass, so both counts are 2.
        Assert.Equal(expectedLines, sink.Entries.Count);
        Assert.Equal(expectedLines, probe.Calls);
    }

    [Fact]
    public void TextIsWrittenExactlyAsGiven_AsUtf8_WithTheLevelInFront()
    {
        // The culture belongs to the thread, which later tests may reuse, so it is put back in the
        // finally block even when an assert fails.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var memory = new MemoryLogSink();
            using var stream = new MemoryStream();
            var text = new TextLogSink(stream, ownsStream: false);
            var log = new Log(LogLevel.Debug, memory, text);

            log.Info("Cargando Menú Principal...");
            log.Warning($"precio {1.5f} €");

            Assert.Equal(new LogEntry(LogLevel.Information, "Cargando Menú Principal..."), memory.Entries[0]);
            // Interpolated numbers never take the machine's decimal comma.
            Assert.Equal("precio 1.5 €", memory.Entries[1].Text);
            // The bytes are read while the text sink is still open, so lines must reach the stream
            // without waiting for a dispose.
            Assert.Equal("info: Cargando Menú Principal...\nwarning: precio 1.5 €\n", Encoding.UTF8.GetString(stream.ToArray()));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
