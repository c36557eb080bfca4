/*
 * Holds a colour as an immutable value and blends it, tints it and carries it to and from JSON.
 * Read passes a string to Parse and scales a number list itself; input of the wrong shape ends in
 * an InvalidDataException on either path. Write emits the text of ToString, which Parse accepts,
 * so a colour comes back unchanged after a save and load.
 */
using System.Globalization;
using System.Text.Json;

namespace BayRush.Platform.Rendering;

/// <summary>An sRGB colour with alpha, 8 bits a channel. Scene files write it "#RRGGBB" or "#RRGGBBAA".</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color White => new(255, 255, 255);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (0–1).</summary>
    public Color WithAlphaScaled(float factor) => this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0f, 255f) };

    /// <summary>Channel-wise product, as a tint multiplies a colour.</summary>
    public Color Multiply(Color other) => new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each blended channel between its two ends, so the byte casts cannot overflow: 200
        // to 100 at 0.25 gives 175.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)MathF.Round(a.R + ((b.R - a.R) * t)), (byte)MathF.Round(a.G + ((b.G - a.G) * t)), (byte)MathF.Round(a.B + ((b.B - a.B) * t)), (byte)MathF.Round(a.A + ((b.A - a.A) * t)));
    }

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a list of three or four numbers from 0 to 1.</summary>
    public static Color Read(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
            return Parse(json.GetString()!);
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so a list of three numbers is opaque; the length check above
            // keeps the index within these four slots.
            Span<float> c = stackalloc float[4] { 1f, 1f, 1f, 1f };
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number)
                    throw new InvalidDataException("a colour list holds numbers from 0 to 1");
                // Numbers out of range are clamped, not rejected: 1.5 reads as 1 and becomes 255.
                c[i++] = Math.Clamp(item.GetSingle(), 0f, 1f);
            }
            return new((byte)MathF.Round(c[0] * 255), (byte)MathF.Round(c[1] * 255), (byte)MathF.Round(c[2] * 255), (byte)MathF.Round(c[3] * 255));
        }
        throw new InvalidDataException("expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
    }

    public static Color Parse(string text)
    {
        // The length is tested first, so empty text fails here without indexing its first
        // character.
        if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            // Six digits gain an opaque alpha in the low byte: 102030 becomes 102030FF, matching
            // the eight-digit layout unpacked below.
            if (text.Length == 7)
                v = (v << 8) | 0xFF;
            return new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new InvalidDataException($"'{text}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
    }

    public void Write(Utf8JsonWriter writer) => writer.WriteStringValue(ToString());

    /// <summary>
    /// Alpha is written even when opaque, so White gives "#FFFFFFFF".
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");
}
