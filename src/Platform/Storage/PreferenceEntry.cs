namespace BayRush.Platform.Storage;

/// <summary>What type a stored value has. The numbers are written to the file: never renumber.</summary>
internal enum PreferenceKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One cached value. Floats are kept as their bit pattern so compares and storage are exact.</summary>
internal readonly struct PreferenceEntry
{
    public readonly PreferenceKind Kind;
    public readonly int Bits;
    public readonly string? Text;

    private PreferenceEntry(PreferenceKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public static PreferenceEntry FromInt(int value) => new(PreferenceKind.Int, value, null);
    public static PreferenceEntry FromFloatBits(int bits) => new(PreferenceKind.Float, bits, null);
    public static PreferenceEntry FromString(string value) => new(PreferenceKind.String, 0, value);
}
