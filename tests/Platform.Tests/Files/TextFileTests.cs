/*
 * Checks on a real Linux file system how paths are judged before their content is used. FileProbe
 * tells what kind of thing a path names and follows its links, TextFile refuses what should not be
 * read and gives the reason, and SceneDocument passes that reason on with the file's name. The
 * tests build their FIFO, oversized file and links in a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using BayRush.Platform.Files;
using BayRush.Platform.Scenes;

namespace BayRush.Platform.Tests.Files;

/// <summary>Files handed to the loaders: a FIFO is refused before anything opens it, a huge file before it is read.</summary>
[SupportedOSPlatform("linux")]
public sealed class TextFileTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, since xUnit creates one instance per test, so names cannot clash
    /// between them.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("bayrush-files-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_fifo_a_folder_and_a_file_over_64_MB_are_refused_with_the_reason()
    {
        var fifo = Path.Combine(dir, "fifo.json");
        // The command runs as its own process; without the wait, the FIFO might not exist yet when
        // it is probed.
        using (var mkfifo = Process.Start("mkfifo", [fifo]))
            mkfifo.WaitForExit();
        var huge = Path.Combine(dir, "huge.json");
        // One byte over the limit, the smallest size that must be refused.
        using (var file = File.Create(huge))
            file.SetLength(TextFile.MaxBytes + 1); // sparse: costs no disk
        var justUnder = Path.Combine(dir, "under.json");
        File.WriteAllText(justUnder, "{ \"objects\": [] }");

        Assert.Equal(FileKind.Special, FileProbe.KindOf(fifo));
        Assert.Equal(FileKind.Folder, FileProbe.KindOf(dir));
        Assert.Equal(FileKind.Regular, FileProbe.KindOf(justUnder));
        Assert.Equal(FileKind.Missing, FileProbe.KindOf(Path.Combine(dir, "none")));

        // A blocking open of the FIFO would hang this test, not fail it.
        Assert.Contains("it is a FIFO, device or socket", Assert.Throws<SceneFileException>(() => SceneDocument.Read(fifo, "fifo.json")).Message);
        // TextFile throws an IOException that gives the reason; the scene reader wraps it in a
        // SceneFileException that starts with the name it was passed, as the next check shows in
        // full.
        Assert.Contains("it is a folder", Assert.Throws<IOException>(() => TextFile.Read(dir)).Message);
        Assert.Equal("huge.json: cannot be read (it is over 64 MB)", Assert.Throws<SceneFileException>(() => SceneDocument.Read(huge, "huge.json")).Message);
        // Unreadable returns the reason as text without throwing, and null when the file may be
        // read.
        Assert.Equal("it is over 64 MB", TextFile.Unreadable(huge));
        Assert.Null(TextFile.Unreadable(justUnder));
        using var doc = SceneDocument.Read(justUnder, "under.json");
        Assert.Equal(System.Text.Json.JsonValueKind.Object, doc.Root.ValueKind);
    }

    [Fact]
    public void Resolve_follows_links_in_the_folders_and_in_the_file_itself()
    {
        var real = Directory.CreateDirectory(Path.Combine(dir, "real")).FullName;
        File.WriteAllText(Path.Combine(real, "prefs.db"), "");
        Directory.CreateSymbolicLink(Path.Combine(dir, "alias"), real);
        // The target is relative to the link's own folder and runs through alias, so resolving
        // link.db has to follow two links.
        File.CreateSymbolicLink(Path.Combine(dir, "link.db"), Path.Combine("alias", "prefs.db"));

        var expected = Path.Combine(real, "prefs.db");
        Assert.Equal(expected, FileProbe.Resolve(Path.Combine(dir, "alias", "prefs.db")));
        Assert.Equal(expected, FileProbe.Resolve(Path.Combine(dir, "link.db")));
        // The file is missing, so only its folder can be resolved, and the name is kept as given.
        Assert.Equal(expected + "-wal", FileProbe.Resolve(Path.Combine(dir, "alias", "prefs.db-wal"))); // not there yet
        Assert.Equal(expected, FileProbe.Resolve(Path.Combine(dir, "alias", "..", "real", "prefs.db")));
        // Two paths to one file give equal identities, so callers can compare files without
        // comparing path text.
        Assert.Equal(FileProbe.IdentityOf(expected), FileProbe.IdentityOf(Path.Combine(dir, "link.db")));
    }
}
