using BayRush.Platform.Files;
using BayRush.Platform.Storage;

namespace BayRush.App;

/// <summary>
/// Looks at the files a command line names before the run touches any of them: inputs must be regular
/// files of a sane size, outputs must be writable and must not be the preference store or each other.
/// </summary>
internal static class RunFiles
{
    // SQLite keeps committed data beside the database in these; the store's lock file sits there too.
    private static readonly string[] storeSuffixes = ["", "-wal", "-shm", "-journal", ".lock"];

    private static readonly StringComparison pathComparison =
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <summary>The store's file: the one given, or the per-user default.</summary>
    public static string StorePath(RunOptions options)
    {
        if (options.PrefsPath != null)
            return options.PrefsPath;
        try
        {
            return SqlitePreferenceStore.DefaultPath();
        }
        catch (InvalidOperationException e)
        {
            throw new UsageException($"{e.Message.TrimEnd('.')}; give the store's file with --prefs PATH.");
        }
    }

    /// <exception cref="UsageException">Says which option names a file that will not do, and why.</exception>
    public static void Check(RunOptions options)
    {
        var store = StorePath(options);
        var storeKind = FileProbe.KindOf(store);
        if (storeKind is FileKind.Folder or FileKind.Special)
            throw new UsageException($"{Name("--prefs", options.PrefsPath != null)} {store}: {Why(storeKind)}.");

        var inputs = new List<(string Option, string Path)>();
        AddInput(inputs, "--input", options.InputFile);
        AddInput(inputs, "--settings", options.SettingsFile);
        if (options.Scene != null && GameRunner.IsSceneFile(options.Scene))
            AddInput(inputs, "--scene", options.Scene);

        var outputs = new List<(string Option, string Path)>();
        foreach (var (option, path) in new[] { ("--dump", options.DumpFile), ("--log", options.LogFile), ("--record", options.RecordFile), ("--screenshot", options.ScreenshotFile) })
            if (path != null)
                outputs.Add((option, path));

        var storeNames = StoreNames(store);
        for (int i = 0; i < outputs.Count; i++)
        {
            var (option, path) = outputs[i];
            var resolved = FileProbe.Resolve(path);
            if (IsStore(resolved, storeNames))
                throw new UsageException($"{option} {path}: that is the preference store{(options.PrefsPath == null ? " (the default one)" : "")} or one of its files; pick another file for {option}.");
            for (int j = 0; j < i; j++)
                if (SameFile(resolved, outputs[j].Path))
                    throw new UsageException($"{outputs[j].Option} and {option} name the same file ({path}).");
            foreach (var (inputOption, inputPath) in inputs)
                if (SameFile(resolved, inputPath))
                    throw new UsageException($"{option} would write over the file {inputOption} reads ({path}).");
        }
        foreach (var (option, path) in inputs)
            if (TextFile.Unreadable(path) is { } why)
                throw new UsageException($"{option} {path}: {why}.");
        foreach (var (option, path) in outputs)
            ProbeWritable(option, path);
    }

    /// <summary>Why a file could not be opened or written, in a few words for one line.</summary>
    public static string WhyNot(Exception e) =>
        e is UnauthorizedAccessException ? "permission denied" : e.Message.ReplaceLineEndings(" ").TrimEnd('.');

    private static string Name(string option, bool given) => given ? option : "The preference store";

    private static void AddInput(List<(string, string)> inputs, string option, string? path)
    {
        if (path != null)
            inputs.Add((option, path));
    }

    private static string Why(FileKind kind) => kind == FileKind.Folder ? "it is a folder, not a file" : "it is a FIFO, device or socket, not a regular file";

    private static List<(string Path, (ulong, ulong)? Identity)> StoreNames(string store)
    {
        var names = new List<(string, (ulong, ulong)?)>();
        var full = Path.GetFullPath(store);
        var resolved = FileProbe.Resolve(store);
        foreach (var suffix in storeSuffixes)
        {
            names.Add((full + suffix, FileProbe.IdentityOf(full + suffix)));
            names.Add((resolved + suffix, FileProbe.IdentityOf(resolved + suffix)));
        }
        return names;
    }

    private static bool IsStore(string resolved, List<(string Path, (ulong, ulong)? Identity)> storeNames)
    {
        var identity = FileProbe.IdentityOf(resolved);
        foreach (var (path, storeIdentity) in storeNames)
        {
            if (string.Equals(path, resolved, pathComparison))
                return true;
            // Another name for the same file: a hard link, a bind mount.
            if (identity != null && identity == storeIdentity)
                return true;
        }
        return false;
    }

    private static bool SameFile(string resolved, string other)
    {
        var otherResolved = FileProbe.Resolve(other);
        if (string.Equals(resolved, otherResolved, pathComparison))
            return true;
        var identity = FileProbe.IdentityOf(resolved);
        return identity != null && identity == FileProbe.IdentityOf(otherResolved);
    }

    /// <summary>Opens the file for writing without changing it, so a bad path fails now rather than after the run.</summary>
    private static void ProbeWritable(string option, string path)
    {
        var kind = FileProbe.KindOf(path);
        if (kind == FileKind.Folder)
            throw new UsageException($"{option} {path}: it is a folder, not a file.");
        // A device or a pipe (/dev/null, /dev/stdout) takes what it is given; opening a FIFO nobody reads would block.
        if (kind == FileKind.Special)
            return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null && !Directory.Exists(folder))
            throw new UsageException($"{option} {path}: cannot be written (the folder {folder} does not exist).");
        bool existed = kind == FileKind.Regular;
        try
        {
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            if (!existed)
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = WhyNot(e);
            throw new UsageException($"{option} {path}: cannot be written ({reason}).");
        }
    }
}
