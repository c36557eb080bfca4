namespace BayRush.Platform.Storage;

/// <summary>
/// The OS lock on "NAME.lock" beside the store that keeps a second game off the same file. The OS
/// drops it when the holder exits or is killed, so a crash leaves no stale lock; the empty file stays.
/// </summary>
/// <remarks>
/// .NET takes it as an exclusive <c>flock</c> on Unix and a share-none open on Windows. Both belong to
/// the open file, so a second store on the same path in the same process is refused too.
/// </remarks>
internal sealed class StoreLock : IDisposable
{
    // What .NET reports when the lock is taken: Windows' sharing and lock violations, or the errno
    // of a refused flock (EWOULDBLOCK on Linux, on macOS).
    private const int sharingViolation = 32;
    private const int lockViolation = 33;
    private const int wouldBlockLinux = 11;
    private const int wouldBlockMac = 35;

    private readonly FileStream stream;

    private StoreLock(FileStream stream) => this.stream = stream;

    public static string PathFor(string storePath) => storePath + ".lock";

    /// <exception cref="PreferenceStoreException">Another game holds it, or it cannot be made.</exception>
    public static StoreLock Take(string storePath)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = FileShare.None,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = StoreFiles.FileMode;
        try
        {
            return new StoreLock(new FileStream(PathFor(storePath), options));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new PreferenceStoreException(storePath, $"BayRush is already running with {storePath}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = e is UnauthorizedAccessException ? "permission denied" : e.Message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
            throw new PreferenceStoreException(storePath,
                $"Cannot open the preference store {storePath}: cannot take its lock file {PathFor(storePath)} ({why}).", e);
        }
    }

    public void Dispose() => stream.Dispose();

    private static bool HeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is sharingViolation or lockViolation
        : e.HResult is wouldBlockLinux or wouldBlockMac;
}
