using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Game.Race;

/// <summary>
/// "Watch best run": plays a level's saved best run in the window, by loading the level with that run's
/// input recording as the input. The race plays out as it did, ghost hidden, and nothing is kept.
/// </summary>
public static class BestRunReplay
{
    /// <summary>Whether <paramref name="level"/> has a saved run to watch.</summary>
    public static bool HasBestRun(IPreferenceStore prefs, string level) =>
        GhostFiles.FolderOf(prefs) is { } folder && File.Exists(GhostFiles.InputPath(folder, level));

    /// <summary>
    /// Loads <paramref name="level"/> with its best run as the input, which plays from the level's first
    /// frame; false, and nothing loads, when there is no run to play.
    /// </summary>
    public static bool Watch(Component caller, string level)
    {
        if (GhostFiles.FolderOf(caller.Prefs) is not { } folder || caller.Engine is not Platform.Hosting.Engine host)
            return false;
        string path = GhostFiles.InputPath(folder, level);
        if (!File.Exists(path))
            return false;
        InputRecording recording;
        try
        {
            recording = InputRecording.Load(path);
        }
        catch (InvalidDataException e)
        {
            caller.Log.Warning($"The best run of {level} cannot be played: {e.Message}");
            return false;
        }
        var live = host.InputSource is BestRunInput playing ? playing.Live : host.InputSource;
        host.InputSource = new BestRunInput(host, recording, live);
        // As Play does: a level starts unfrozen.
        host.Time.TimeScale = 1f;
        caller.Scenes.LoadScene(level);
        return true;
    }
}
