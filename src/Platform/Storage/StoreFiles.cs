using System.Globalization;

namespace BayRush.Platform.Storage;

/// <summary>File-system chores around the store file: its folder, its mode, moving a bad one aside.</summary>
internal static class StoreFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    // SQLite keeps these beside the database; they hold committed data too.
    public static readonly string[] SideSuffixes = ["-wal", "-shm"];

    /// <summary>Creates the folder (and any missing parents) private to the user; an existing one is left as it is.</summary>
    public static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // One level at a time: given a mode, CreateDirectory applies it to the last folder only.
        var parent = Path.GetDirectoryName(folder);
        if (!string.IsNullOrEmpty(parent))
            EnsureFolder(parent);
        Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>Creates an empty file with the private mode from the start, so it is never readable by others.</summary>
    /// <returns>False when the file already existed.</returns>
    public static bool CreateIfAbsent(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileMode;
        try
        {
            using var created = new FileStream(path, options);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    /// <summary>
    /// True for a file that holds something but less than the smallest database page (512 bytes): no
    /// database can be that short, yet SQLite takes a one-byte file for an empty one and writes over it.
    /// </summary>
    /// <remarks>Looks only at the length: opening the file here could drop another connection's locks on it.</remarks>
    public static bool IsTooShortForADatabase(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            return length is > 0 and < 512;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // SQLite will say what is wrong with it
        }
    }

    /// <summary>Drops group and other bits from the store file and its side files.</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        TightenOne(path);
        foreach (var suffix in SideSuffixes)
            TightenOne(path + suffix);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TightenOne(string path)
    {
        if (!File.Exists(path))
            return;
        var mode = File.GetUnixFileMode(path);
        var wanted = mode & FileMode;
        if (mode != wanted)
            File.SetUnixFileMode(path, wanted);
    }

    /// <summary>
    /// Renames the file and its side files to "NAME.corrupt-STAMP" beside it, with a counter after the stamp
    /// when that name is taken. Nothing existing is ever overwritten.
    /// </summary>
    /// <returns>The new path of the main file.</returns>
    public static string MoveAside(string path, DateTimeOffset now)
    {
        var stem = path + ".corrupt-" + now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 1; ; attempt++)
        {
            var target = attempt == 1 ? stem : stem + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (IsTaken(target))
                continue;
            try
            {
                File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // someone took the name between the check and the move
            }
            foreach (var suffix in SideSuffixes)
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, target + suffix, overwrite: false);
            return target;
        }
    }

    private static bool IsTaken(string target)
    {
        if (File.Exists(target) || Directory.Exists(target))
            return true;
        foreach (var suffix in SideSuffixes)
            if (File.Exists(target + suffix))
                return true;
        return false;
    }
}
