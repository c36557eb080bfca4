using BayRush.Platform.Core;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Fixtures;

/// <summary>Engines as the tests want them: component faults fail the test, the fixtures' components are known.</summary>
public static class TestEngine
{
    public static Engine Create(CallLog? calls = null, string? assetsRoot = null, int seed = 0, int maxFixedSteps = 8) =>
        TestEngines.Create(assets: assetsRoot ?? Path.Combine(Path.GetTempPath(), "bayrush-no-assets"), log: calls?.Log, seed: seed,
                           maxFixedSteps: maxFixedSteps, components: [typeof(Recorder).Assembly]);
}
