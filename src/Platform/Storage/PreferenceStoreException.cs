namespace BayRush.Platform.Storage;

/// <summary>
/// The preference store could not be opened or saved: the file is unreadable for a reason that moving it
/// aside would not cure (permissions, a lock held too long, an I/O error, a read-only disk, a file that
/// belongs to another program or to a newer build).
/// </summary>
/// <remarks>
/// <see cref="Exception.Message"/> is one line naming the file and the reason, ready to print as it is.
/// The file is left untouched.
/// </remarks>
public sealed class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string filePath, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        FilePath = filePath;
    }

    /// <summary>The store file the message is about.</summary>
    public string FilePath { get; }
}
