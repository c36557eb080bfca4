/*
 * Checks that sound files load with the right rate and length, that a file of plain text is
 * refused by name, and that the clips Synth makes are fit to play. The loading tests use the
 * repository's assets folder, found by climbing from the test binaries, or a temporary file. The
 * synth tests read raw samples: neighbouring values for loops, the peak and the last value for
 * feedback sounds.
 */
using BayRush.Platform.Audio;

namespace BayRush.Platform.Tests.Audio;

public sealed class AudioClipTests
{
    private static string Asset(string path) => Path.Combine(RepoAssets(), path);

    private static string RepoAssets()
    {
        // Climbs from the build output, whatever its depth, until a parent holds
        // assets/build.json. Above the root, Parent is null, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "build.json")))
                return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("assets");
    }

    [Theory]
    [InlineData("sounds/chime.ogg", 22050, 0.6f)]
    [InlineData("sounds/tick.wav", 22050, 0.05f)]
    public void FilesLoadByExtension_WithTheirRateAndLength(string path, int rate, float seconds)
    {
        var clip = AudioClip.Load(Asset(path));
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 2);
        // OGG is decoded by the sound card's backend; headless only needs its length.
        Assert.Equal(path.EndsWith(".ogg"), clip.SourceFile != null);
    }

    [Fact]
    public void AFileThatIsNotASound_IsRefusedWithItsName()
    {
        var path = Path.Combine(Path.GetTempPath(), $"not-a-sound-{Guid.NewGuid():N}.ogg");
        // With an .ogg ending on plain text, only the content can give the file away.
        File.WriteAllText(path, "hello, this is text and not a sound at all, padded to be long enough to pass the size check");
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
            Assert.Contains("not-a-sound", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("skid")]
    [InlineData("motor")]
    [InlineData("music")]
    [InlineData("raceMusic")]
    public void LoopingClips_EndWhereTheyStart(string name)
    {
        // A loop restarts without a click only if the last sample leads into the first as any two
        // neighbours do.
        var s = Synth.ByName(name).Samples;
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = 0;
        // The seam is measured against the clip's own steepest step, so a bright loop may jump
        // further than a soft one. Starting at 1 gives each sample a left neighbour.
        for (int i = 1; i < s.Length; i++)
            typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, $"{name}: seam {seam} against a largest step of {typical}");
    }

    [Theory]
    [InlineData("coin", 0.25f)]
    [InlineData("knock", 0.3f)]
    [InlineData("fanfare", 1.5f)]
    [InlineData("fail", 0.8f)]
    [InlineData("clickForward", 0.05f)]
    [InlineData("clickBack", 0.05f)]
    [InlineData("countTick", 0.04f)]
    [InlineData("countdown", 0.3f)]
    [InlineData("go", 0.5f)]
    [InlineData("raceMusic", 8 * 4 * 60f / 140f)]
    public void FeedbackClips_LastTheirLengthAndAreAudibleWithoutClipping(string name, float seconds)
    {
        var clip = Synth.ByName(name);
        Assert.Equal(seconds, clip.Length, 0.01f);
        float peak = 0;
        foreach (float v in clip.Samples)
            peak = MathF.Max(peak, MathF.Abs(v));
        // Full scale is 1, so the upper bound leaves some headroom and the lower one rules out a
        // nearly silent clip.
        Assert.InRange(peak, 0.2f, 0.95f);
        // Every one-shot dies away by its end, so it stops without a click.
        if (name != "raceMusic")
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.02f, $"{name} ends on {clip.Samples[^1]}");
    }
}
