using BayRush.Platform.Hosting;

namespace BayRush.Platform.Tests.Fixtures;

/// <summary>Engines as the tests want them: component faults fail the test, the fixtures' components are known.</summary>
public static class TestEngine
{
    public static Engine Create(CallLog? calls = null, string? assetsRoot = null, int seed = 0, int maxFixedSteps = 8) => new(new EngineOptions
    {
        AssetsRoot = assetsRoot ?? Path.Combine(Path.GetTempPath(), "bayrush-no-assets"),
        Log = calls?.Log,
        Seed = seed,
        RethrowComponentExceptions = true,
        MaxFixedStepsPerFrame = maxFixedSteps,
        ComponentAssemblies = [typeof(Recorder).Assembly],
    });
}
