namespace BayRush.Platform.Tests.Storage;

/// <summary>
/// A theory that is skipped, with the reason, where file modes stop nobody (running as root, say),
/// because its rows rely on a file this user may not open.
/// </summary>
public sealed class PermissionsEnforcedTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<bool> enforced = new(Probe);

    public PermissionsEnforcedTheoryAttribute()
    {
        if (!enforced.Value)
            Skip = "file modes do not stop this user from reading a file (running as root?)";
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows())
            return false;
        var probe = Path.Combine(Path.GetTempPath(), "bayrush-mode-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "x");
        try
        {
            File.SetUnixFileMode(probe, UnixFileMode.None);
            using var opened = File.OpenRead(probe);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        finally
        {
            File.SetUnixFileMode(probe, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Delete(probe);
        }
    }
}
