using System.Runtime.CompilerServices;

namespace BayRush.Platform.Core;

/// <summary>
/// The development log: debug, information, warning and error lines sent to any number of sinks.
/// </summary>
/// <remarks>
/// A line below <see cref="MinimumLevel"/> costs nothing: the interpolated overloads check the level
/// before a single piece of the text is formatted. Main thread only, like the rest of the engine.
/// </remarks>
public sealed class Log
{
    private ILogSink[] sinks;

    public Log(LogLevel minimumLevel = LogLevel.Information, params ILogSink[] sinks)
    {
        MinimumLevel = minimumLevel;
        this.sinks = sinks;
    }

    public LogLevel MinimumLevel { get; set; }

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel && level != LogLevel.None && sinks.Length > 0;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var grown = new ILogSink[sinks.Length + 1];
        sinks.CopyTo(grown, 0);
        grown[^1] = sink;
        sinks = grown;
    }

    public void Write(LogLevel level, string text)
    {
        if (!IsEnabled(level))
            return;
        foreach (var sink in sinks)
            sink.Write(level, text);
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugHandler text)
    {
        if (text.Enabled)
            Write(LogLevel.Debug, text.ToStringAndClear());
    }

    public void Info(string text) => Write(LogLevel.Information, text);
    public void Info([InterpolatedStringHandlerArgument("")] ref InfoHandler text)
    {
        if (text.Enabled)
            Write(LogLevel.Information, text.ToStringAndClear());
    }

    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Warning([InterpolatedStringHandlerArgument("")] ref WarningHandler text)
    {
        if (text.Enabled)
            Write(LogLevel.Warning, text.ToStringAndClear());
    }

    public void Error(string text) => Write(LogLevel.Error, text);
    public void Error([InterpolatedStringHandlerArgument("")] ref ErrorHandler text)
    {
        if (text.Enabled)
            Write(LogLevel.Error, text.ToStringAndClear());
    }

    /// <summary>Formats only when debug lines are on.</summary>
    [InterpolatedStringHandler]
    public ref struct DebugHandler
    {
        private DefaultInterpolatedStringHandler inner;
        public readonly bool Enabled;
        public DebugHandler(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            Enabled = enabled = log.IsEnabled(LogLevel.Debug);
            inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
        }
        public void AppendLiteral(string s) => inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
        public void AppendFormatted(string? value) => inner.AppendFormatted(value);
        internal string ToStringAndClear() => inner.ToStringAndClear();
    }

    /// <summary>Formats only when information lines are on.</summary>
    [InterpolatedStringHandler]
    public ref struct InfoHandler
    {
        private DefaultInterpolatedStringHandler inner;
        public readonly bool Enabled;
        public InfoHandler(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            Enabled = enabled = log.IsEnabled(LogLevel.Information);
            inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
        }
        public void AppendLiteral(string s) => inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
        public void AppendFormatted(string? value) => inner.AppendFormatted(value);
        internal string ToStringAndClear() => inner.ToStringAndClear();
    }

    /// <summary>Formats only when warning lines are on.</summary>
    [InterpolatedStringHandler]
    public ref struct WarningHandler
    {
        private DefaultInterpolatedStringHandler inner;
        public readonly bool Enabled;
        public WarningHandler(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            Enabled = enabled = log.IsEnabled(LogLevel.Warning);
            inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
        }
        public void AppendLiteral(string s) => inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
        public void AppendFormatted(string? value) => inner.AppendFormatted(value);
        internal string ToStringAndClear() => inner.ToStringAndClear();
    }

    /// <summary>Formats only when error lines are on.</summary>
    [InterpolatedStringHandler]
    public ref struct ErrorHandler
    {
        private DefaultInterpolatedStringHandler inner;
        public readonly bool Enabled;
        public ErrorHandler(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            Enabled = enabled = log.IsEnabled(LogLevel.Error);
            inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
        }
        public void AppendLiteral(string s) => inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
        public void AppendFormatted(string? value) => inner.AppendFormatted(value);
        internal string ToStringAndClear() => inner.ToStringAndClear();
    }
}
