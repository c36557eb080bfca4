/*
 * Checks that the scripted physics scene gives one and the same hash in two child processes and in
 * the test process. The children run side by side, and each one's trimmed standard output is taken
 * as its hash.
 */
using System.Diagnostics;
using System.Globalization;
using BayRush.PhysicsDeterminism;

namespace BayRush.Platform.Tests.Physics;

public sealed class CrossProcessDeterminismTests
{
    [Fact]
    public async Task TwoProcessesAndThisOneHashEveryPoseTheSame()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "BayRush.PhysicsDeterminism.dll");
        Assert.True(File.Exists(program), $"{program} is missing: the test project should reference tests/PhysicsDeterminism");
        // Each process seeds string and HashCode hashing afresh, which reorders Jitter's contact pairs.
        var runs = await Task.WhenAll(RunChild(program), RunChild(program));
        // Sixteen lower-case hex digits, zero-padded; the comparison is on text, so the child must
        // print the same format.
        string here = ScriptedScene.Run(ScriptedScene.DefaultSteps).ToString("x16", CultureInfo.InvariantCulture);
        Assert.Equal(here, runs[0]);
        Assert.Equal(here, runs[1]);
    }

    private static async Task<string> RunChild(string program)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(program);
        using var child = Process.Start(info)!;
        // Both reads start before the wait, because a child blocked on a full pipe would never
        // exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {await errors}");
        return (await output).Trim();
    }
}
