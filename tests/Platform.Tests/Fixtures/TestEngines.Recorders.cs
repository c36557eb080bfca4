using BayRush.Platform.Hosting;
using BayRush.Platform.Tests.Fixtures;

namespace BayRush.Tests.Fixtures;

internal static partial class TestEngines
{
    /// <summary>
    /// An engine that knows the fixtures' components (<see cref="Recorder"/> and the rest) and, unless a
    /// test gives one, an assets folder that does not exist, so nothing is loaded by accident.
    /// </summary>
    public static Engine WithRecorders(CallLog? calls = null, string? assetsRoot = null, int seed = 0, int maxFixedSteps = 8) =>
        Create(assets: assetsRoot ?? Path.Combine(Path.GetTempPath(), "bayrush-no-assets"), log: calls?.Log, seed: seed,
               maxFixedSteps: maxFixedSteps, components: [typeof(Recorder).Assembly]);
}
