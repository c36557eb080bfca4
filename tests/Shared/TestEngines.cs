using System.Reflection;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;

namespace BayRush.Tests.Fixtures;

/// <summary>
/// The one way the test projects build an engine: what a test varies is a named argument, the rest is
/// what tests want (a failing component fails the test; a 60 fps nominal frame, as in the app).
/// </summary>
/// <remarks>Linked into each test project; a project may add its own parts (component assemblies).</remarks>
internal static partial class TestEngines
{
    /// <summary>The shipped assets folder, copied beside the test assembly.</summary>
    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static Engine Create(
        string? assets = null,
        IPreferenceStore? prefs = null,
        Log? log = null,
        GameSettings? settings = null,
        IInputSource? input = null,
        int seed = 0,
        float frameDelta = 1f / 60f,
        int maxFixedSteps = 8,
        bool rethrow = true,
        Action<string>? urlLauncher = null,
        IReadOnlyList<Assembly>? components = null)
    {
        var defaults = new EngineOptions();
        return new Engine(new EngineOptions
        {
            AssetsRoot = assets ?? defaults.AssetsRoot,
            Prefs = prefs,
            Log = log,
            Settings = settings,
            InputSource = input,
            Seed = seed,
            NominalFrameDelta = frameDelta,
            MaxFixedStepsPerFrame = maxFixedSteps,
            RethrowComponentExceptions = rethrow,
            UrlLauncher = urlLauncher,
            ComponentAssemblies = components ?? defaults.ComponentAssemblies,
        });
    }
}
