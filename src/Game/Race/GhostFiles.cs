using BayRush.Platform.Core;
using BayRush.Platform.Storage;

namespace BayRush.Game.Race;

/// <summary>
/// Where a level's best run is kept: a "ghosts" folder beside the preference store, one pose file and one
/// input recording per level. A store with no file (the tests' in-memory one) keeps no runs.
/// </summary>
public static class GhostFiles
{
    public const string FolderName = "ghosts";

    public static string? FolderOf(IPreferenceStore prefs) =>
        prefs is SqlitePreferenceStore store ? Path.Combine(Path.GetDirectoryName(store.FilePath)!, FolderName) : null;

    /// <summary>"…/ghosts/Level01.ghost": the car's pose each fixed step of the best run.</summary>
    public static string GhostPath(string folder, string level) => Path.Combine(folder, level + ".ghost");

    /// <summary>"…/ghosts/Level01.input.json": the same run's input, in the recording format of --record.</summary>
    public static string InputPath(string folder, string level) => Path.Combine(folder, level + ".input.json");
}
