namespace BayRush.Platform.Rendering;

/// <summary>
/// A picture in RGBA bytes, row by row from the top, made at run time (decoded pictures, generated
/// patterns). Changing the pixels bumps <see cref="Version"/> so the backend uploads them again.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}×{height} texture needs {width * height * 4} bytes of RGBA.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>The name of the file it came from, or null for one made in code.</summary>
    public string? Name { get; init; }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Largest side a picture file of the game may have; a GPU takes no more.</summary>
    public const int MaxFileSide = 16384;

    /// <summary>
    /// Decodes a picture file for the asset catalog with the managed decoder that downloads go through,
    /// headless and in the window alike: a headless run sees the real size and pixels, and the window
    /// uploads the same pixels.
    /// </summary>
    public static Texture Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"picture '{path}' not found", path);
        var name = Path.GetFileName(path);
        Texture decoded;
        try
        {
            decoded = PictureDecoder.Decode(File.ReadAllBytes(path), MaxFileSide);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
        return new Texture(decoded.Width, decoded.Height, decoded.Pixels) { Name = name };
    }

    public static Texture Solid(Color color) => Checker(1, 1, color, color);

    /// <summary>A chequerboard of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture Checker(int size, int cells, Color a, Color b)
    {
        var px = new byte[size * size * 4];
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var c = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
                int i = ((y * size) + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = c.A;
            }
        }
        return new Texture(size, size, px);
    }
}
