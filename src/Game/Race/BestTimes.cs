namespace BayRush.Game.Race;

/// <summary>
/// When a winning time is a record. The shared best and each level's own best follow the same rule: a
/// stored best of one second or less counts as none, and only a strictly faster time beats a best.
/// </summary>
public static class BestTimes
{
    /// <summary>What the best label shows while a level has no best.</summary>
    public const string NoBestText = "--:--:--";

    public static bool HasBest(float storedBest) => storedBest > 1f;

    public static bool IsNewBest(float raceTime, float storedBest) => raceTime < storedBest || !HasBest(storedBest);
}
