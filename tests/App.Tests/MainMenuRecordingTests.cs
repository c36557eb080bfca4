/*
 * Checks that a purchase survives from one process to the next by running the game three times on
 * the same prefs.db. The first run plays the recorded clicks, the second opens the menu without
 * input, and the third loads Level01, so their order matters. Each run writes its own dump, which
 * Object, Field and AllObjects search by path, component type or full traversal.
 */
using System.Text.Json;

namespace BayRush.App.Tests;

/// <summary>
/// The committed menu recording played by the built game, headless, on a real preference file: the
/// clicks go through the normal pointer path, and the next runs see what the first one stored.
/// </summary>
public sealed class MainMenuRecordingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-menu-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Buying_the_second_car_is_kept_for_the_next_menu_and_the_first_level_places_it()
    {
        // An absolute path beside the test binaries, because the run itself works with files in
        // the temporary directory.
        string recording = Path.Combine(AppContext.BaseDirectory, "assets", "recordings", "menu-buy-car2.json");

        // Next arrow, Buy, Quit, then the dialog's Quit: the game ends itself well before the frame limit.
        var buy = AppProcess.Run(dir, "--headless", "--scene", "MainMenu", "--input", recording, "--frames", "600", "--dump", "buy.json", "--prefs", "prefs.db");
        Assert.True(buy.ExitCode == 0, buy.StdErr);
        using (var d = Dump("buy.json"))
        {
            // The frame limit is 600, so a last frame between 200 and 260 shows that the recorded
            // Quit clicks ended the game.
            Assert.InRange(d.RootElement.GetProperty("frame").GetInt32(), 200, 260);
            Assert.Equal("500 €", Field(d, "Canvas/CreditsPanel/Credits", "Label", "text").GetString());
            Assert.False(Object(d, "Showroom/ShowroomCanvas/Buy").GetProperty("active").GetBoolean());
            Assert.Equal("Price: 4500 €", Field(d, "Showroom/ShowroomCanvas/Price", "Label", "text").GetString());
        }

        // No input is given here, so the credits and the chosen car can only come from what the
        // first run stored.
        var again = AppProcess.Run(dir, "--headless", "--scene", "MainMenu", "--frames", "30", "--dump", "again.json", "--prefs", "prefs.db");
        Assert.True(again.ExitCode == 0, again.StdErr);
        using (var d = Dump("again.json"))
        {
            Assert.Equal("500 €", Field(d, "Canvas/CreditsPanel/Credits", "Label", "text").GetString());
            // The selection counts from zero, so 1 goes with Car2 being shown, while
            // carsInPossession below is a plain count of 2.
            Assert.Equal(1, Field(d, "Session", "CarSelection", "carDisplay").GetInt32());
            Assert.Equal(2, Field(d, "Session", "PlayerWealth", "carsInPossession").GetInt32());
            Assert.True(Object(d, "Showroom/Turntable/Cars/Car2").GetProperty("active").GetBoolean());
            Assert.False(Object(d, "Showroom/Turntable/Cars/Car1").GetProperty("active").GetBoolean());
            Assert.False(Object(d, "Showroom/ShowroomCanvas/Buy").GetProperty("active").GetBoolean());
            Assert.True(Object(d, "Showroom/ShowroomCanvas/PrevArrow").GetProperty("active").GetBoolean());
        }

        var level = AppProcess.Run(dir, "--headless", "--scene", "Level01", "--frames", "30", "--dump", "level.json", "--prefs", "prefs.db");
        Assert.True(level.ExitCode == 0, level.StdErr);
        using (var d = Dump("level.json"))
        {
            var players = AllObjects(d.RootElement.GetProperty("objects"))
                .Where(o => o.GetProperty("tag").GetString() == "Player").Select(o => o.GetProperty("name").GetString()).ToList();
            // Comparing the whole list also fails if a second object tagged Player, such as
            // another car, is left in the level.
            Assert.Equal(["Car2Race"], players);
            Assert.Equal(1, Field(d, "Session", "RaceController", "activeCar").GetInt32());
        }
    }

    /// <summary>
    /// The caller owns the document and must finish reading its elements before disposing it, which
    /// is why the checks stay inside the using blocks.
    /// </summary>
    private JsonDocument Dump(string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, file)));

    /// <summary>
    /// Walks one path segment at a time: 'Showroom/ShowroomCanvas/Buy' looks for Showroom among the
    /// root objects, then ShowroomCanvas among its children, then Buy among those.
    /// </summary>
    private static JsonElement Object(JsonDocument dump, string path)
    {
        var objects = dump.RootElement.GetProperty("objects");
        JsonElement found = default;
        foreach (var name in path.Split('/'))
        {
            // JsonElement is a struct, so a missing name yields a default element whose kind is
            // Undefined, not null; the assertion below turns that into a message with the failing
            // segment.
            found = objects.EnumerateArray().FirstOrDefault(o => o.GetProperty("name").GetString() == name);
            Assert.True(found.ValueKind == JsonValueKind.Object, $"no object '{name}' on the way to '{path}'");
            objects = found.TryGetProperty("children", out var c) ? c : default;
        }
        return found;
    }

    /// <summary>
    /// A component's fields sit beside its "type" property in the dump. With several components of
    /// one type, the first is read.
    /// </summary>
    private static JsonElement Field(JsonDocument dump, string path, string type, string field) =>
        Object(dump, path).GetProperty("components").EnumerateArray()
            .First(c => c.GetProperty("type").GetString() == type).GetProperty(field);

    /// <summary>
    /// Yields an object before its descendants, lazily, so the document must still be open while
    /// the sequence is read.
    /// </summary>
    private static IEnumerable<JsonElement> AllObjects(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            yield return o;
            if (o.TryGetProperty("children", out var children))
                foreach (var c in AllObjects(children))
                    yield return c;
        }
    }
}
