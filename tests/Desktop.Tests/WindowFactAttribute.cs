namespace BayRush.Desktop.Tests;

/// <summary>A test that needs a window: skipped, with the reason, when there is neither a display nor xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowedApp.CanOpenWindow)
            Skip = "No display and no xvfb-run: install xvfb (and libgl1-mesa-dri) to run the window tests.";
    }
}
