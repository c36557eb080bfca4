using System.Reflection;
using BayRush.Game.Vehicles;
using BayRush.Platform.Hosting;

namespace BayRush.Tests.Fixtures;

internal static partial class TestEngines
{
    /// <summary>The platform's and the game's components, as the app registers them.</summary>
    public static readonly IReadOnlyList<Assembly> Game = [typeof(Engine).Assembly, typeof(CarController).Assembly];
}
