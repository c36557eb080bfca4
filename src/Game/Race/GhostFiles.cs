using BayRush.Platform.Core;
using BayRush.Platform.Storage;

namespace BayRush.Game.Race;

/// <summary>
/// Where a level's best run is kept beside the preference store: its input recording
/// (<c>ghosts/Level01.input.json</c>) and its ghost (<c>ghosts/Level01.ghost</c>).
/// </summary>
public static class GhostFiles
{
    public const string Folder = "ghosts";

    /// <summary>The folder the store's file lives in; null for a store kept in memory (tests, tools).</summary>
    public static string? StoreDirectory(IPreferenceStore prefs) =>
        prefs is SqlitePreferenceStore sqlite ? Path.GetDirectoryName(Path.GetFullPath(sqlite.FilePath)) : null;

    public static string InputRecording(string storeDirectory, string level) =>
        Path.Combine(storeDirectory, Folder, level + ".input.json");

    public static string Ghost(string storeDirectory, string level) =>
        Path.Combine(storeDirectory, Folder, level + ".ghost");
}
