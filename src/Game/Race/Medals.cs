using System.Globalization;

namespace BayRush.Game.Race;

/// <summary>
/// Which medal a win earns and what the result panel says about it. Times are judged in the hundredths
/// the clock shows, so a run that reads 00:18:50 makes an 18.5 s gold even when the float underneath
/// is a crumb over.
/// </summary>
public static class Medals
{
    public const string GoldText = "Gold medal";
    public const string SilverText = "Silver medal";
    public const string BronzeText = "Bronze medal";
    public const string NoMedalText = "No medal";
    private const string Separator = "  ·  ";

    /// <summary>The medal of a win in <paramref name="raceTime"/> seconds with that many counted collisions.</summary>
    public static Medal Award(float raceTime, int collisions, MedalThresholds t)
    {
        int shown = Shown(raceTime);
        if (shown <= Hundredths(t.Gold) && (!t.GoldNeedsNoCollision || collisions <= 0))
            return Medal.Gold;
        if (shown <= Hundredths(t.Silver))
            return Medal.Silver;
        if (shown <= Hundredths(t.Bronze))
            return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>
    /// The medal to keep: the better of the stored one and the new one. A stored number outside 0–3 is
    /// no medal, so a damaged value cannot block real ones.
    /// </summary>
    public static Medal Best(int stored, Medal won) =>
        (Medal)Math.Max(stored is >= 0 and <= 3 ? stored : 0, (int)won);

    public static string Name(Medal medal) => medal switch
    {
        Medal.Gold => GoldText,
        Medal.Silver => SilverText,
        Medal.Bronze => BronzeText,
        _ => NoMedalText,
    };

    /// <summary>
    /// The result panel's medal line: the medal and what the next one up needs, "Silver medal · 0.84 s
    /// to gold"; gold stands alone.
    /// </summary>
    public static string Line(float raceTime, int collisions, MedalThresholds t)
    {
        var medal = Award(raceTime, collisions, t);
        string? next = ToNext(medal, raceTime, collisions, t);
        return next == null ? Name(medal) : Name(medal) + Separator + next;
    }

    /// <summary>What the next medal up needs, "0.84 s to gold", or null for gold.</summary>
    public static string? ToNext(Medal medal, float raceTime, int collisions, MedalThresholds t)
    {
        if (medal == Medal.Gold)
            return null;
        (float target, string name) = medal switch
        {
            Medal.Silver => (t.Gold, "gold"),
            Medal.Bronze => (t.Silver, "silver"),
            _ => (t.Bronze, "bronze"),
        };
        int missing = Shown(raceTime) - Hundredths(target);
        // A parking silver may be fast enough already and only have knocked something.
        bool knocked = medal == Medal.Silver && t.GoldNeedsNoCollision && collisions > 0;
        if (missing <= 0)
            return knocked ? "no collisions for gold" : null;
        string seconds = (missing / 100f).ToString("0.00", CultureInfo.InvariantCulture) + " s";
        return knocked ? seconds + " and no collisions to gold" : seconds + " to " + name;
    }

    /// <summary>The hundredths the clock shows for <paramref name="seconds"/> (it cuts, never rounds).</summary>
    private static int Shown(float seconds) => (int)(seconds * 100f);

    private static int Hundredths(float threshold) => (int)MathF.Round(threshold * 100f);
}
