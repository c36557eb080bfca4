using Raylib_cs;
using Texture = BayRush.Platform.Rendering.Texture;

namespace BayRush.Platform.Desktop;

/// <summary>Decodes picture files (PNG, JPG, BMP) with raylib for the asset catalog, in place of the headless stand-in.</summary>
internal static unsafe class TextureFiles
{
    public static Texture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"{Path.GetFileName(path)}: not a picture raylib can read");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture(image.Width, image.Height, pixels) { Name = Path.GetFileName(path) };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
