namespace BayRush.Desktop.Tests;

/// <summary>The elevator demo in a real window: the lights a player should see.</summary>
public sealed class ElevatorDemoWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-elevator-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Recording(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "recordings", name);

    [WindowFact]
    public void AtTheStart_TheLandingsCallButtonIsLit_WhileTheDoorsOpen()
    {
        var (code, _, stderr) = WindowedApp.Run(dir, "--scene", "ElevatorDemo", "--seconds", "0.3", "--screenshot", "shot.png", "--prefs", "p.db");
        Assert.True(code == 0, stderr);
        var png = Png.Load(Path.Combine(dir, "shot.png"));
        // The call button right of the door, straight ahead of the visitor.
        Assert.True(Any(png, 780, 360, 810, 395, Amber), "no lit call button");
        // Half open: the shaft behind shows between the leaves, but the leaves still cover most of it.
        Assert.True(Any(png, 600, 300, 680, 500, p => !IsLeaf(png, p)), "the doors are shut");
        Assert.True(Any(png, 560, 300, 590, 500, p => IsLeaf(png, p)), "no leaf left in the doorway");
    }

    [WindowFact]
    public void InTheCar_ThePanelShowsATwoDigitStage_TheUpArrow_AndTheLitButton()
    {
        var (code, _, stderr) = WindowedApp.Run(dir, "--scene", "ElevatorDemo", "--seconds", "15", "--input", Recording("elevator-press49.json"),
            "--screenshot", "shot.png", "--prefs", "p.db");
        Assert.True(code == 0, stderr);
        var png = Png.Load(Path.Combine(dir, "shot.png"));
        Assert.True(Any(png, 620, 340, 660, 380, Amber), "button 49 under the cross is not lit");
        Assert.True(Any(png, 270, 150, 340, 275, Red), "no lit segment on the tens digit");
        Assert.True(Any(png, 350, 150, 425, 275, Red), "no lit segment on the units digit");
        Assert.True(Any(png, 440, 160, 490, 210, p => p.G > p.R + 40 && p.G > p.B + 40), "the up arrow is dark");
    }

    private static bool Amber((byte R, byte G, byte B) p) => p.R > 90 && p.R > p.B + 50 && p.G > p.B + 30;

    private static bool Red((byte R, byte G, byte B) p) => p.R > 110 && p.R > p.G + 60 && p.R > p.B + 60;

    // Leaves and frame are a cool grey; the lit cabin behind is warmer and brighter.
    private static bool IsLeaf(Png png, (byte R, byte G, byte B) p) => p.B >= p.R && p.R < 110;

    private static bool Any(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (test(png[x, y]))
                    return true;
        return false;
    }
}
