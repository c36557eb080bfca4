using System.Runtime.InteropServices;

namespace BayRush.Platform.Desktop;

/// <summary>
/// Tells whether a window can open, without touching raylib: raylib kills the process when there is
/// no display, so the app asks first.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>True when an X display answers (or, on Windows and macOS, always).</summary>
    public static bool IsDisplayAvailable()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            // raylib's GLFW talks X11 here; a Wayland session offers it through XWayland with DISPLAY set.
            return false;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
                return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
