using BayRush.Game.Profile;
using BayRush.Platform.Core;

namespace BayRush.Game.Race;

/// <summary>
/// Which levels a player may pick from the level select: Level01 always, every other one once the
/// level before it has been won. A win is read from what a win leaves in the store, the level's own
/// best time or its medal, so wins from before medals existed count too.
/// </summary>
public static class LevelProgress
{
    public static bool IsWon(IPreferenceStore prefs, string level) =>
        BestTimes.HasBest(prefs.GetFloat(StoredKeys.BestTime(level), StoredKeys.BestTimeDefault))
        || prefs.GetInt(StoredKeys.Medal(level), StoredKeys.MedalDefault) is >= 1 and <= 3;

    /// <summary>Whether <paramref name="level"/> can be started; a name that is not one of the eight never can.</summary>
    public static bool IsOpen(IPreferenceStore prefs, string level)
    {
        int index = IndexOf(level);
        return index == 0 || (index > 0 && IsWon(prefs, LevelNames.Levels[index - 1]));
    }

    /// <summary>What a closed tile says: "Win Level 1 to open".</summary>
    public static string ClosedReason(string level)
    {
        int index = IndexOf(level);
        return index > 0 ? "Win " + DisplayName(LevelNames.Levels[index - 1]) + " to open" : "";
    }

    /// <summary>"Level01" as a player reads it: "Level 1".</summary>
    public static string DisplayName(string level)
    {
        int index = IndexOf(level);
        return index >= 0 ? "Level " + ClockText.Plain(index + 1) : level;
    }

    public static string Kind(string level) =>
        LevelNames.IsParkingLevel(level) ? "Parking" : LevelNames.IsRaceLevel(level) ? "Race" : "";

    private static int IndexOf(string level)
    {
        var levels = LevelNames.Levels;
        for (int i = 0; i < levels.Count; i++)
            if (levels[i] == level)
                return i;
        return -1;
    }
}
