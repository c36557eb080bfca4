using System.Diagnostics;
using BayRush.Platform.Core;

namespace BayRush.Platform.Net;

/// <summary>
/// Opens a link in the system browser: http and https addresses only, handed to the OS opener as one
/// argument, never through a shell. Anything else is logged and refused.
/// </summary>
public sealed class UrlOpener
{
    private readonly Log log;
    private readonly Action<string>? launch;

    /// <param name="log">Where refusals and failures go.</param>
    /// <param name="launch">What opens a checked address; null logs it instead (headless runs, tests).</param>
    public UrlOpener(Log log, Action<string>? launch)
    {
        this.log = log;
        this.launch = launch;
    }

    /// <summary>True when the address was handed on.</summary>
    public bool Open(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            log.Warning($"Refused to open '{url?.ReplaceLineEndings(" ")}': only http and https addresses are opened.");
            return false;
        }
        if (launch == null)
        {
            log.Info($"Would open {uri.AbsoluteUri} (no browser in this run).");
            return true;
        }
        try
        {
            launch(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https address without control characters or spaces.</summary>
    public static bool IsOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url) || url.Length > 2048)
            return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c))
                return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https") || parsed.Host.Length == 0)
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>The OS opener (xdg-open, open, or the Windows URL handler) started directly, the address as its only argument.</summary>
    public static void LaunchSystemBrowser(string url)
    {
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler", url } }
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") { ArgumentList = { url } }
            : new ProcessStartInfo("xdg-open") { ArgumentList = { url } };
        start.UseShellExecute = false;
        start.RedirectStandardOutput = false;
        start.CreateNoWindow = true;
        using var process = Process.Start(start);
    }
}
