/*
 * Checks that a save which fails on a full disk stays pending, remains readable in the running
 * store, and reaches the file once there is room. The single test saves one value, takes the room
 * away with FillUp or CapPages, writes a large transaction, waits for the failure to show in
 * Status, gives the room back and flushes. Which of the two ways is used depends on whether
 * Command could mount a tmpfs, and the same flag decides how the room is returned and whether to
 * unmount.
 */
using System.Diagnostics;
using BayRush.Platform.Core;
using BayRush.Platform.Storage;
using Xunit.Abstractions;

namespace BayRush.Platform.Tests.Storage;

/// <summary>
/// The store on a disk that fills up under it: a real 1 MiB tmpfs when this user may mount one (root
/// with the rights to, as in CI), otherwise SQLite's page cap on the store's own connection, which
/// gives the same "disk full" error.
/// </summary>
public sealed class PreferenceStoreFullDiskTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// An upper limit for a slow machine; the waits end as soon as their condition holds.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(30);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_full_disk_keeps_the_save_and_the_game_going_and_the_save_lands_once_there_is_room()
    {
        var disk = Path.Combine(folder.Path, "disk");
        Directory.CreateDirectory(disk);
        bool tmpfs = OperatingSystem.IsLinux() && Command("mount", "-t", "tmpfs", "-o", "size=1m,mode=0700", "tmpfs", disk);
        output.WriteLine(tmpfs ? "full disk: a 1 MiB tmpfs filled by a file" : "full disk: SQLite's max_page_count (no tmpfs could be mounted)");
        try
        {
            var path = Path.Combine(disk, "prefs.db");
            var log = new Log(LogLevel.Warning);
            // Large enough to need many new pages, so it cannot fit into leftover space, yet small
            // enough to succeed later: even held twice, in the log and in the main file, its
            // 600,000 bytes fit into 1 MiB.
            var ghost = new string('g', 300_000);
            using (var store = new SqlitePreferenceStore(path, log))
            {
                // Flushed while there is still room, so the store's files exist and the later
                // failure can only come from the transaction.
                store.SetInt("CreditsTotal", 1);
                Assert.True(store.Flush(patience));

                var filler = Path.Combine(disk, "filler");
                if (tmpfs)
                    FillUp(filler);
                else
                    CapPages(store, grow: false);

                using (store.Transaction())
                {
                    store.SetInt("CreditsTotal", 2);
                    store.SetString("Ghost", ghost);
                }
                Assert.Equal(2, store.GetInt("CreditsTotal"));
                Assert.True(SpinWait.SpinUntil(() => store.Status.Failure != null, patience));
                // The transaction counts as one pending save although it writes two keys.
                Assert.Equal(new SaveStatus(1, "the disk is full"), store.Status);

                if (tmpfs)
                    File.Delete(filler);
                else
                    CapPages(store, grow: true);
                // The test does not write the values again: the store itself has to retry the save
                // it kept.
                Assert.True(store.Flush(patience), $"not saved with room again: {store.Status}");
            }
            using var reopened = new SqlitePreferenceStore(path, log);
            Assert.Equal((2, ghost), (reopened.GetInt("CreditsTotal"), reopened.GetString("Ghost")));
        }
        finally
        {
            // The folder can be deleted only after the unmount, as a mount point is busy. Both
            // stores are closed by the time this runs, so no open file holds the disk.
            if (tmpfs)
                Command("umount", disk);
        }
    }

    private static void FillUp(string filler)
    {
        // A buffer size of 1 turns off FileStream's own buffering, so each block goes straight to
        // the file system and the error arises in the loop.
        using var stream = new FileStream(filler, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // No space left: the disk is full.
        }
    }

    /// <summary>
    /// The page cap belongs to a connection and not to the file, so it has to be set on the
    /// connection the store writes with.
    /// </summary>
    private static void CapPages(SqlitePreferenceStore store, bool grow) =>
        store.WithWriterConnection(connection =>
        {
            using var command = connection.CreateCommand();
            // A cap below the file's size stops at its size: no write may add a page.
            command.CommandText = grow ? "PRAGMA max_page_count = 1073741823" : "PRAGMA max_page_count = 1";
            return command.ExecuteScalar();
        });

    /// <summary>
    /// True only if the program started and exited with 0. A missing program gives false, like a
    /// refused mount, so the test falls back to the page cap.
    /// </summary>
    private static bool Command(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
                info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
