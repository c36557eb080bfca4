using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BayRush.Platform.Core;
using Raylib_cs;

namespace BayRush.Platform.Desktop;

/// <summary>
/// Sends raylib's own messages into the engine's log instead of raylib printing them to stdout:
/// info as debug (raylib is chatty while it loads), warnings as warnings, errors and fatal as errors.
/// </summary>
/// <remarks>
/// raylib takes one plain C callback for the whole process, so the log it writes to is held here.
/// raylib's level is set from the log's, so a line the log would drop is never even formatted; raylib
/// logs almost only while it loads things, never per frame in normal play.
/// </remarks>
internal static unsafe class RaylibLog
{
    private static Log? target;

    /// <summary>Routes raylib's messages to <paramref name="log"/>; call before the window opens.</summary>
    public static void Route(Log log)
    {
        target = log;
        Raylib.SetTraceLogLevel(log.IsEnabled(LogLevel.Debug) ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Stops routing; raylib's messages after this are dropped.</summary>
    public static void Detach(Log log)
    {
        if (ReferenceEquals(target, log))
            target = null;
    }

    internal static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Debug,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int raylibLevel, sbyte* format, sbyte* args)
    {
        // An exception must not cross back into C: it would end the process.
        try
        {
            var log = target;
            var level = LevelOf(raylibLevel);
            if (log == null || !log.IsEnabled(level))
                return;
            log.Write(level, "raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args));
        }
        catch (Exception)
        {
        }
    }
}
