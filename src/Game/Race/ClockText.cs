namespace BayRush.Game.Race;

/// <summary>
/// Turns times and whole numbers into label texts without building strings every frame: numbers that
/// labels show all the time come from tables made once.
/// </summary>
public static class ClockText
{
    private static readonly string[] twoDigits = MakeTable(100, "00");
    private static readonly string[] plain = MakeTable(1000, "0");

    /// <summary>Whole minutes of <paramref name="t"/> seconds, at least two digits.</summary>
    public static string Minutes(float t) => TwoDigits((int)t / 60);

    /// <summary>Whole seconds past the minute.</summary>
    public static string Seconds(float t) => TwoDigits((int)MathF.Floor(t % 60f));

    /// <summary>Hundredths past the second.</summary>
    public static string Hundredths(float t) => TwoDigits((int)(t * 100f) % 100);

    /// <summary>A number zero-filled to at least two digits: 5 gives "05", 123 gives "123".</summary>
    public static string TwoDigits(int value) =>
        (uint)value < (uint)twoDigits.Length ? twoDigits[value] : value.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A number in plain decimal.</summary>
    public static string Plain(int value) =>
        (uint)value < (uint)plain.Length ? plain[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Nearest whole number, an exact half going to the even neighbour.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private static string[] MakeTable(int count, string format)
    {
        var table = new string[count];
        for (int i = 0; i < count; i++)
            table[i] = i.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        return table;
    }
}
