using System.Globalization;

namespace BayRush.PrefsWriter;

/// <summary>The keys and values the writer puts down for each index, shared with the test that checks them.</summary>
public static class WrittenValues
{
    /// <summary>Overwritten on every index, so updates of an existing row are crashed into too.</summary>
    public const string LastKey = "last";

    public static string IntKey(int index) => "int." + index.ToString(CultureInfo.InvariantCulture);
    public static string FloatKey(int index) => "float." + index.ToString(CultureInfo.InvariantCulture);
    public static string StringKey(int index) => "string." + index.ToString(CultureInfo.InvariantCulture);

    public static int Int(int index) => unchecked(index * -1_640_531_527);

    // Full mantissas, so a value that came back rounded would show.
    public static float Float(int index) => (float)(index * Math.PI / 7.0) + 1e-7f;

    public static string String(int index) =>
        "value " + index.ToString(CultureInfo.InvariantCulture) + " " + new string('x', index % 300) + " ü";
}
