using System.Runtime.InteropServices;

namespace BayRush.Platform.Files;

/// <summary>
/// Looks at a path without opening it: what kind of file it is, and which file it is (device and inode),
/// so two names for one file can be told apart from two files.
/// </summary>
/// <remarks>
/// .NET has no portable way to tell a FIFO from a file, and opening a FIFO to find out blocks until a
/// writer turns up. On Linux this asks the kernel through statx; elsewhere it falls back to what .NET
/// can say (file or folder).
/// </remarks>
public static class FileProbe
{
    private const int atFdCwd = -100;
    private const uint statxType = 0x1, statxIno = 0x100, statxSize = 0x200;
    private const int typeMask = 0xF000, typeRegular = 0x8000, typeFolder = 0x4000;

    private static bool statxMissing;

    /// <summary>What <paramref name="path"/> names, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (TryStat(path, out var mode, out _, out _))
        {
            return (mode & typeMask) switch
            {
                typeRegular => FileKind.Regular,
                typeFolder => FileKind.Folder,
                _ => FileKind.Special,
            };
        }
        if (Directory.Exists(path))
            return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The file's device and inode, or null where the system cannot say or the path names nothing.</summary>
    public static (ulong Device, ulong Inode)? IdentityOf(string path) =>
        TryStat(path, out _, out var device, out var inode) ? (device, inode) : null;

    /// <summary>
    /// The full path with every symbolic link along it followed as far as the links exist, so two
    /// spellings of one file come out equal. Parts that do not exist yet are kept as written.
    /// </summary>
    public static string Resolve(string path) => Resolve(path, 0);

    private static string Resolve(string path, int depth)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var resolved = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            var next = Path.Combine(resolved, part);
            try
            {
                var info = new FileInfo(next);
                // A loop of links has to stop somewhere; this is far past any real chain.
                if (depth < 40 && info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                    next = Resolve(target.FullName, depth + 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable or a loop: keep the name as it stands.
            }
            resolved = next;
        }
        return resolved;
    }

    private static bool TryStat(string path, out int mode, out ulong device, out ulong inode)
    {
        mode = 0;
        device = inode = 0;
        if (statxMissing || !OperatingSystem.IsLinux() || path.Length == 0)
            return false;
        // struct statx is laid out the same on every Linux architecture.
        var buffer = new byte[256];
        int result;
        try
        {
            result = statx(atFdCwd, path, 0, statxType | statxIno | statxSize, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return false;
        }
        if (result != 0)
            return false;
        mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(28));
        inode = MemoryMarshal.Read<ulong>(buffer.AsSpan(32));
        ulong major = MemoryMarshal.Read<uint>(buffer.AsSpan(136));
        ulong minor = MemoryMarshal.Read<uint>(buffer.AsSpan(140));
        device = (major << 32) | minor;
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
