namespace BayRush.Game.Race;

/// <summary>The two kinds of level, told apart by the scene name.</summary>
public static class LevelNames
{
    public const string MainMenu = "MainMenu";
    public const string FirstLevel = "Level01";
    public const string LastLevel = "Level08";

    /// <summary>The eight levels in play order.</summary>
    public static readonly IReadOnlyList<string> Levels =
        ["Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08"];

    public static bool IsRaceLevel(string scene) =>
        scene is "Level01" or "Level03" or "Level05" or "Level07";

    public static bool IsParkingLevel(string scene) =>
        scene is "Level02" or "Level04" or "Level06" or "Level08";
}
