using System.Text;

namespace BayRush.Platform.Core;

/// <summary>
/// Writes lines as UTF-8, whatever the locale, to a stream: the console's error stream or a log file.
/// The level goes in front, the caller's text follows untouched.
/// </summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly bool ownsStream;

    public TextLogSink(Stream stream, bool ownsStream)
    {
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true, NewLine = "\n" };
        this.ownsStream = ownsStream;
    }

    /// <summary>Opens (and truncates) a log file.</summary>
    public static TextLogSink ToFile(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        return new TextLogSink(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), ownsStream: true);
    }

    public static TextLogSink ToStandardError() => new(Console.OpenStandardError(), ownsStream: false);

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug: ",
        LogLevel.Information => "info: ",
        LogLevel.Warning => "warning: ",
        _ => "error: ",
    };

    public void Write(LogLevel level, string text)
    {
        writer.Write(Prefix(level));
        writer.Write(text);
        writer.Write('\n');
    }

    public void Dispose()
    {
        writer.Flush();
        if (ownsStream)
            writer.Dispose();
    }
}
