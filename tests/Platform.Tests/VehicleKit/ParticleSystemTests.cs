using BayRush.Platform.Core;
using BayRush.Platform.VehicleKit;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.VehicleKit;

public sealed class ParticleSystemTests
{
    [Fact]
    public void APuff_FadesInThenOut_AndOnlyEverGrows()
    {
        var engine = TestEngines.Create();
        engine.Scenes.CreateEmptyScene();
        var smoke = SceneObject.Create(engine, "Smoke").AddComponent<ParticleSystem>();

        var (birthSize, birth) = smoke.Look(0f);
        var (_, early) = smoke.Look(0.1f);
        var (_, late) = smoke.Look(0.8f);
        var (endSize, end) = smoke.Look(1f);

        // It never pops in or out: clear at both ends, strongest early on.
        Assert.Equal(0, birth.A);
        Assert.InRange(early.A, smoke.startColor.A * 0.9f, smoke.startColor.A);
        Assert.InRange(late.A, 1, early.A - 1);
        Assert.Equal(smoke.endColor.A, end.A);
        Assert.Equal(smoke.startSize, birthSize, 4);
        Assert.Equal(smoke.endSize, endSize, 4);
        float last = 0f;
        for (int i = 0; i <= 20; i++)
        {
            float size = smoke.Look(i / 20f).Size;
            Assert.True(size >= last, $"shrank at {i / 20f}");
            last = size;
        }
        // Billows out fast, then slows: more than half its growth in the first third.
        Assert.True(smoke.Look(1f / 3f).Size - birthSize > (endSize - birthSize) / 2f);
    }
}
