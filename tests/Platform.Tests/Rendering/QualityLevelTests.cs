/*
 * Checks that a quality level outside 0 to 2 is moved to the nearer end with a warning that names
 * the number asked for, and that one inside is taken without such a warning.
 */
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Rendering;

public sealed class QualityLevelTests
{
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(-1, 0, true)]
    [InlineData(7, 2, true)]
    public void ALevelOutsideTheRange_IsClampedWithAWarning(int asked, int got, bool warned)
    {
        var calls = new CallLog();
        using var engine = TestEngines.WithRecorders(calls);
        Assert.Equal(2, engine.Graphics.QualityLevel);

        engine.Graphics.SetQualityLevel(asked);

        Assert.Equal(got, engine.Graphics.QualityLevel);
        Assert.Equal(warned, calls.Lines.Any(l => l.StartsWith("Warning:") && l.Contains($"{asked}")));
    }
}
