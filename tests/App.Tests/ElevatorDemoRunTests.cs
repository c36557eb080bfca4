/*
 * Plays a recorded input file through the ElevatorDemo scene for 12 seconds in a separate headless
 * run, then reads the final state from the JSON dump. The elevator unit and the car are found by
 * name with Find, which searches the nested object tree. The dump and preferences live in a
 * temporary directory that Dispose deletes.
 */
using System.Text.Json;

namespace BayRush.App.Tests;

/// <summary>The elevator demo run by the app itself, with a committed recording and a dump, as a reviewer runs it.</summary>
public sealed class ElevatorDemoRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-elevator-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Digit4_LeavesUnit0AtStage2WithItsDoorOpen_InTheDump()
    {
        string recording = Path.Combine(AppContext.BaseDirectory, "assets", "recordings", "elevator-digit4.json");
        var (code, _, stderr) = AppProcess.Run(dir, "--scene", "ElevatorDemo", "--headless", "--seconds", "12",
            "--input", recording, "--dump", "d.json", "--prefs", "p.db");

        Assert.True(code == 0, stderr);
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
        Assert.Equal("ElevatorDemo", dump.RootElement.GetProperty("scene").GetString());
        // Single makes the test fail if the unit has no such component or has two.
        var unit = Find(dump.RootElement.GetProperty("objects"), "Elevator Unit 0")!.Value
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Elevator_UnitContoller");
        Assert.Equal(2, unit.GetProperty("NowOnStage").GetInt32());
        Assert.False(unit.GetProperty("DoorIsClosed").GetBoolean());
        var car = Find(dump.RootElement.GetProperty("objects"), "Car")!.Value;
        // Index 1 is the second number of the position array, compared with 3 after rounding to
        // three decimals.
        Assert.Equal(3f, car.GetProperty("position")[1].GetSingle(), 3);
    }

    /// <summary>
    /// Searches depth first and tests an object before its children, so the first match in document
    /// order wins. Null means that neither this level nor anything below it has the name.
    /// </summary>
    private static JsonElement? Find(JsonElement objects, string name)
    {
        foreach (var o in objects.EnumerateArray())
        {
            if (o.GetProperty("name").GetString() == name)
                return o;
            if (o.TryGetProperty("children", out var children) && Find(children, name) is { } found)
                return found;
        }
        return null;
    }
}
