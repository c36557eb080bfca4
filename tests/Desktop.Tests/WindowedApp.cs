/*
 * Launches the built game as a child dotnet process and hands back its exit code and both output
 * streams. Run and RunWithoutDisplay share Start, which picks the command, fills in arguments and
 * environment, and waits up to five minutes.
 */
using System.Diagnostics;

namespace BayRush.Desktop.Tests;

/// <summary>Runs the built game in a real window: on the display there is, else in a fresh Xvfb server.</summary>
internal static class WindowedApp
{
    private const string XvfbRun = "/usr/bin/xvfb-run";

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "BayRush.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanOpenWindow => HasDisplay || File.Exists(XvfbRun);

    public static (int ExitCode, string StdOut, string StdErr) Run(string workingDirectory, params string[] args) =>
        Start(workingDirectory, useDisplay: true, args);

    /// <summary>Runs the game with no display at all (DISPLAY and WAYLAND_DISPLAY removed).</summary>
    public static (int ExitCode, string StdOut, string StdErr) RunWithoutDisplay(string workingDirectory, params string[] args) =>
        Start(workingDirectory, useDisplay: false, args);

    private static (int, string, string) Start(string workingDirectory, bool useDisplay, string[] args)
    {
        // A wanted display that is missing turns the command into xvfb-run with dotnet as its
        // argument; otherwise dotnet runs directly.
        bool viaXvfb = useDisplay && !HasDisplay;
        var info = new ProcessStartInfo(viaXvfb ? XvfbRun : "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (viaXvfb)
        {
            // Lets xvfb-run pick a free server number, so runs side by side do not clash.
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-screen 0 1280x720x24");
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(AppDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(workingDirectory, "xdg");
        if (!useDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(info)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            // Under xvfb-run the game is a descendant of the started process, so killing just that
            // process could leave it running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit within five minutes.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
