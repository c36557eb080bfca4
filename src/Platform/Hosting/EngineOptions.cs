using System.Reflection;
using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Platform.Hosting;

/// <summary>What an engine is made of; every service is passed in, none is global.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding build.json, scenes/ and prefabs/.</summary>
    public string AssetsRoot { get; init; } = "assets";

    public IPreferenceStore? Prefs { get; init; }

    public Log? Log { get; init; }

    public int Seed { get; init; }

    /// <summary>Assemblies whose component types scene files may name (the platform's own is always in).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>Tests set this so a failing component fails the test instead of logging and going on.</summary>
    public bool RethrowComponentExceptions { get; init; }

    /// <summary>Cap on fixed steps in one frame, so a slow frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>The length of a normal frame; the first frame after a scene load counts as no more than this.</summary>
    public float NominalFrameDelta { get; init; } = 1f / 60f;

    public IInputSource? InputSource { get; init; }

    /// <summary>The settings file's values (built-in defaults when not given).</summary>
    public GameSettings? Settings { get; init; }

    /// <summary>Opens a checked http(s) address in a browser; null only logs it (headless runs, tests).</summary>
    public Action<string>? UrlLauncher { get; init; }
}
