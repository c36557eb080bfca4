using System.Text;

namespace BayRush.Platform.Files;

/// <summary>
/// Reads a text file that someone handed the game (a scene, a recording, settings) without getting stuck
/// on a FIFO or swamped by a huge file.
/// </summary>
public static class TextFile
{
    /// <summary>The most any such file may hold: far above anything the game writes.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Says why <paramref name="path"/> cannot be read as a text file, or null when it can be tried.</summary>
    /// <remarks>Checked before anything opens the file: opening a FIFO blocks until someone writes to it.</remarks>
    public static string? Unreadable(string path, long maxBytes = MaxBytes)
    {
        switch (FileProbe.KindOf(path))
        {
            case FileKind.Missing:
                return "no such file";
            case FileKind.Folder:
                return "it is a folder, not a file";
            case FileKind.Special:
                return "it is a FIFO, device or socket, not a regular file";
        }
        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // opening will say what is wrong
        }
        return length > maxBytes ? TooLarge(maxBytes) : null;
    }

    /// <summary>The whole file as text (UTF-8 unless it starts with another byte-order mark).</summary>
    /// <exception cref="IOException">It cannot be read, is not a regular file or is larger than <paramref name="maxBytes"/>.</exception>
    public static string Read(string path, long maxBytes = MaxBytes)
    {
        var kind = FileProbe.KindOf(path);
        if (kind is FileKind.Folder or FileKind.Special)
            throw new IOException(Unreadable(path, maxBytes));
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > maxBytes)
            throw new IOException(TooLarge(maxBytes));
        // The length is only a hint: the file may grow while it is read.
        var bytes = new MemoryStream(stream.CanSeek ? (int)stream.Length : 0);
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (bytes.Length + read > maxBytes)
                throw new IOException(TooLarge(maxBytes));
            bytes.Write(chunk, 0, read);
        }
        bytes.Position = 0;
        using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string TooLarge(long maxBytes) => $"it is over {maxBytes / (1024 * 1024)} MB";
}
