namespace BayRush.Platform.Files;

/// <summary>What a path names, as far as reading or writing it goes.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,

    /// <summary>A FIFO, device or socket: opening or reading one may block or never end.</summary>
    Special,
}
