namespace BayRush.App.Tests;

/// <summary>A test that mounts a small tmpfs: skipped, with the reason, where this user may not mount one.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> canMount = new(() =>
    {
        if (!OperatingSystem.IsLinux())
            return false;
        var probe = Directory.CreateTempSubdirectory("bayrush-tmpfs-").FullName;
        try
        {
            if (OutputFileTests.Sh("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", probe) != 0)
                return false;
            OutputFileTests.Sh("umount", probe);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no mount program
        }
        finally
        {
            Directory.Delete(probe);
        }
    });

    public TmpfsFactAttribute()
    {
        if (!canMount.Value)
            Skip = "Mounting a tmpfs needs root (or CAP_SYS_ADMIN); the /dev/full test covers a failing log file.";
    }
}
