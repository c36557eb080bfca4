namespace BayRush.Desktop.Tests;

/// <summary>raylib's own messages go into the game's log at the game's levels, not to stdout.</summary>
public sealed class RaylibLogWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bayrush-desktop-tests", Guid.NewGuid().ToString("N"));

    public RaylibLogWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void RaylibInfo_IsADebugLineOfTheGameLog()
    {
        var (code, stdout, stderr) = WindowedApp.Run(dir, "--scene", "Showcase", "--frames", "3", "--prefs", "p.db",
                                                     "--log", "debug.log", "--log-level", "debug");
        Assert.True(code == 0, stderr);
        var debug = File.ReadAllText(Path.Combine(dir, "debug.log"));
        // The window's opening lines: raylib says which GL renderer it got.
        Assert.Contains("raylib: GL:", debug);
        Assert.DoesNotContain("INFO:", stdout);

        (code, _, stderr) = WindowedApp.Run(dir, "--scene", "Showcase", "--frames", "3", "--prefs", "p.db", "--log", "info.log");
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("raylib: GL:", File.ReadAllText(Path.Combine(dir, "info.log")));
    }
}
