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
    public void Debug([InterpolatedStringHandlerArgument("")] ref LineHandler<DebugLine> text) => WriteFormatted(ref text);

    public void Info(string text) => Write(LogLevel.Information, text);
    public void Info([InterpolatedStringHandlerArgument("")] ref LineHandler<InfoLine> text) => WriteFormatted(ref text);

    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Warning([InterpolatedStringHandlerArgument("")] ref LineHandler<WarningLine> text) => WriteFormatted(ref text);

    public void Error(string text) => Write(LogLevel.Error, text);
    public void Error([InterpolatedStringHandlerArgument("")] ref LineHandler<ErrorLine> text) => WriteFormatted(ref text);

    private void WriteFormatted<TLevel>(ref LineHandler<TLevel> text) where TLevel : struct, ILineLevel
    {
        if (text.Enabled)
            Write(TLevel.Level, text.ToStringAndClear());
    }

    /// <summary>Names the level of a <see cref="LineHandler{TLevel}"/> at compile time.</summary>
    public interface ILineLevel
    {
        static abstract LogLevel Level { get; }
    }

    public readonly struct DebugLine : ILineLevel { public static LogLevel Level => LogLevel.Debug; }
    public readonly struct InfoLine : ILineLevel { public static LogLevel Level => LogLevel.Information; }
    public readonly struct WarningLine : ILineLevel { public static LogLevel Level => LogLevel.Warning; }
    public readonly struct ErrorLine : ILineLevel { public static LogLevel Level => LogLevel.Error; }

    /// <summary>Formats an interpolated line only when its level is on, so a silenced line builds no string.</summary>
    [InterpolatedStringHandler]
    public ref struct LineHandler<TLevel> where TLevel : struct, ILineLevel
    {
        private DefaultInterpolatedStringHandler inner;
        public readonly bool Enabled;

        public LineHandler(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            Enabled = enabled = log.IsEnabled(TLevel.Level);
            inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
        }

        public void AppendLiteral(string s) => inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
        public void AppendFormatted(string? value) => inner.AppendFormatted(value);
        internal string ToStringAndClear() => inner.ToStringAndClear();
    }
}
