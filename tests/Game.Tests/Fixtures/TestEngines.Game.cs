using System.Reflection;
using BayRush.Platform.Core;
using BayRush.Game.Vehicles;

namespace BayRush.Tests.Fixtures;

internal static partial class TestEngines
{
    /// <summary>The platform's and the game's components, as the app registers them.</summary>
    public static readonly IReadOnlyList<Assembly> Game = [typeof(Engine).Assembly, typeof(CarController).Assembly];
}
