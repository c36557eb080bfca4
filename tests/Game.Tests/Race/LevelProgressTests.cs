using BayRush.Game.Race;
using BayRush.Platform.Storage;

namespace BayRush.Game.Tests.Race;

public class LevelProgressTests
{
    // Store contents as "key=value" pairs, and the levels then open, by number.
    [Theory]
    [InlineData("", "1")]
    [InlineData("BestTime.Level01=20", "12")]
    [InlineData("BestTime.Level01=20 BestTime.Level02=15 BestTime.Level03=17", "1234")]
    [InlineData("Medal.Level03=1", "14")]                          // a win is a win, the level before it or not
    [InlineData("BestTime.Level08=30", "1")]                       // the last level opens nothing
    [InlineData("BestTime.Level04=1", "1")]                        // a best of a second or less is no best
    [InlineData("Medal.Level04=0 Medal.Level05=7", "1")]           // nor is no medal or a damaged one
    [InlineData("BestTime.Level01=0.5 Medal.Level01=2", "12")]
    [InlineData("BestRaceTime=20", "1")]                           // the old shared best names no level
    public void A_level_opens_once_the_one_before_it_is_won(string stored, string open)
    {
        var prefs = new MemoryPreferenceStore();
        foreach (string pair in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            if (key.StartsWith("Medal.", StringComparison.Ordinal))
                prefs.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            else
                prefs.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        string opened = string.Concat(LevelNames.Levels.Where(l => LevelProgress.IsOpen(prefs, l)).Select(l => l[^1..]));

        Assert.Equal(open, opened);
        Assert.False(LevelProgress.IsOpen(prefs, "MainMenu"));
        Assert.False(LevelProgress.IsOpen(prefs, "Level09"));
    }

    [Theory]
    [InlineData("Level01", "Level 1", "Race", "")]
    [InlineData("Level02", "Level 2", "Parking", "Win Level 1 to open")]
    [InlineData("Level08", "Level 8", "Parking", "Win Level 7 to open")]
    public void A_tile_names_its_level_its_kind_and_what_opens_it(string level, string name, string kind, string closed)
    {
        Assert.Equal((name, kind, closed), (LevelProgress.DisplayName(level), LevelProgress.Kind(level), LevelProgress.ClosedReason(level)));
    }
}
