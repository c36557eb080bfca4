using StbImageSharp;

namespace BayRush.Platform.Rendering;

/// <summary>
/// Decodes pictures, downloaded or from the assets (PNG, JPEG, BMP, GIF, TGA…), with a managed decoder,
/// so a crafted file cannot reach native memory; the size is checked from the header before any pixel
/// is decoded, and a PNG's compressed data is measured against that size first.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The picture as RGBA, or an <see cref="InvalidDataException"/> saying why not.</summary>
    public static Texture Decode(byte[] data, int maxSide) => Decode(data, maxSide, (long)maxSide * maxSide * 4);

    /// <summary>
    /// The picture as RGBA, or an <see cref="InvalidDataException"/> saying why not: larger than
    /// <paramref name="maxSide"/> on a side, more than <paramref name="maxDecodedBytes"/> as RGBA, or
    /// compressed data that would inflate past what its header announces.
    /// </summary>
    public static Texture Decode(byte[] data, int maxSide, long maxDecodedBytes)
    {
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            info = null;
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            throw new InvalidDataException("not a picture we can decode");
        if (i.Width > maxSide || i.Height > maxSide)
            throw new InvalidDataException($"picture is {i.Width}×{i.Height}, larger than {maxSide} pixels on a side");
        long decoded = (long)i.Width * i.Height * 4;
        if (decoded > maxDecodedBytes)
            throw new InvalidDataException($"picture is {i.Width}×{i.Height}, {decoded} bytes decoded, more than the limit of {maxDecodedBytes} bytes");
        if (PngInflateCheck.IsPng(data))
            PngInflateCheck.Check(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"picture data is damaged ({e.Message})");
        }
        if (image.Data == null || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException("picture data is damaged");
        return new Texture(image.Width, image.Height, image.Data);
    }
}
