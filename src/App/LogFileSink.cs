using BayRush.Platform.Core;

namespace BayRush.App;

/// <summary>
/// The --log file. When writing to it fails (a full disk, a vanished drive) it is dropped with one
/// warning on the error stream, and the game goes on: a log is never worth stopping a run for.
/// </summary>
internal sealed class LogFileSink : ILogSink, IDisposable
{
    private readonly string path;
    private readonly ILogSink stderr;
    private TextLogSink? file;

    private LogFileSink(string path, TextLogSink file, ILogSink stderr)
    {
        this.path = path;
        this.file = file;
        this.stderr = stderr;
    }

    /// <exception cref="UsageException">The file cannot be opened for writing.</exception>
    public static LogFileSink Open(string path, ILogSink stderr)
    {
        try
        {
            return new LogFileSink(path, TextLogSink.ToFile(path), stderr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = RunFiles.WhyNot(e);
            throw new UsageException($"--log {path}: cannot be written ({reason}).");
        }
    }

    public void Write(LogLevel level, string text)
    {
        if (file == null)
            return;
        try
        {
            file.Write(level, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Drop();
            stderr.Write(LogLevel.Warning, $"The log file {path} could not be written ({e.Message.ReplaceLineEndings(" ").TrimEnd('.')}); it is dropped and the log goes on here only.");
        }
    }

    public void Dispose()
    {
        var open = file;
        file = null;
        try
        {
            open?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.Write(LogLevel.Warning, $"The end of the log file {path} could not be written ({e.Message.ReplaceLineEndings(" ").TrimEnd('.')}).");
        }
    }

    private void Drop()
    {
        var dropped = file;
        file = null;
        try
        {
            dropped?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // What could not be written stays unwritten; the warning has been given.
        }
    }
}
