/*
 * Checks that GameRandom repeats its sequence for a given seed and keeps its values inside the
 * promised ranges. The seeds are fixed, so the statistical checks give the same result on each
 * run.
 */
using BayRush.Platform.Core;

namespace BayRush.Platform.Tests.Core;

public sealed class GameRandomTests
{
    private static uint[] Draw(GameRandom random, int count)
    {
        var values = new uint[count];
        for (int i = 0; i < count; i++)
            values[i] = random.NextUInt();
        return values;
    }

    [Fact]
    public void SameSeed_GivesTheSameSequence_AndOtherSeedsOthers()
    {
        Assert.Equal(Draw(new GameRandom(42), 50), Draw(new GameRandom(42), 50));
        Assert.NotEqual(Draw(new GameRandom(42), 50), Draw(new GameRandom(43), 50));
        // A new uint array is all zeros, so this rules out a generator that gets stuck at zero
        // when seeded with it.
        Assert.NotEqual(Draw(new GameRandom(0), 50), new uint[50]);

        var reseeded = new GameRandom(7);
        // Moves the generator on first, so that Reseed has to replace a used state.
        Draw(reseeded, 10);
        reseeded.Reseed(42);
        Assert.Equal(Draw(new GameRandom(42), 50), Draw(reseeded, 50));
    }

    [Fact]
    public void Value_StaysWithin0And1_AndCoversTheRange()
    {
        var random = new GameRandom(1);
        float min = 1f, max = 0f;
        for (int i = 0; i < 100_000; i++)
        {
            float v = random.Value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // About 100 of the 100,000 draws should fall within 0.001 of each end.
        Assert.True(min < 0.001f && max > 0.999f, $"values only in [{min}, {max}]");
        Assert.InRange(new GameRandom(2).Range(-3f, 5f), -3f, 5f);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void RangeOfIntegers_ExcludesTheUpperEnd_AndHitsEveryOtherValue(int min, int max)
    {
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // For -2 and 2 the values are -2, -1, 0 and 1, so four must turn up.
        Assert.Equal(max - min, seen.Count);
        // With the bounds swapped, as in Range(3, 0), the first argument comes back, here 3.
        Assert.Equal(max, random.Range(max, min)); // an empty range gives its lower argument
        Assert.Equal(0, random.Next(0));
    }
}
