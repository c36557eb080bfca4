using System.Buffers.Binary;
using System.IO.Compression;

namespace BayRush.Platform.Rendering;

/// <summary>
/// Reads a PNG's header and measures its compressed pixel data before the decoder sees it: the data
/// must inflate to no more than the rows its header announces. A few bytes of deflate can stand for a
/// gigabyte of zeros, and the decoder would grow its buffer to hold them all.
/// </summary>
internal static class PngInflateCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(byte[] data) => data.AsSpan().StartsWith(Signature);

    /// <summary>Throws an <see cref="InvalidDataException"/> unless the picture's pixel data fits its announced size.</summary>
    public static void Check(byte[] data)
    {
        int at = Signature.Length;
        if (!NextChunk(data, ref at, out var type, out var body) || type != "IHDR" || body.Length < 13)
            throw new InvalidDataException("not a picture we can decode");
        int width = BinaryPrimitives.ReadInt32BigEndian(body);
        int height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int depth = body[8];
        int channels = body[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (width <= 0 || height <= 0 || channels == 0 || depth is not (1 or 2 or 4 or 8 or 16))
            throw new InvalidDataException("not a picture we can decode");
        long allowed = RowBytes(width, height, channels * depth, interlaced: body[12] == 1);

        using var packed = new MemoryStream();
        while (NextChunk(data, ref at, out type, out body))
        {
            if (type == "IDAT")
                packed.Write(body);
            else if (type == "IEND")
                break;
        }
        packed.Position = 0;
        long total = 0;
        var scratch = new byte[64 * 1024];
        try
        {
            using var inflate = new ZLibStream(packed, CompressionMode.Decompress);
            int read;
            while ((read = inflate.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += read;
                if (total > allowed)
                    throw new InvalidDataException($"picture data inflates past the {allowed} bytes its {width}×{height} header allows");
            }
        }
        catch (InvalidDataException e) when (total <= allowed)
        {
            throw new InvalidDataException($"picture data is damaged ({e.Message})");
        }
    }

    /// <summary>The filtered rows a picture of this size holds: one filter byte and the packed pixels per row, per interlace pass.</summary>
    private static long RowBytes(int width, int height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced)
            return height * (1 + ((((long)width * bitsPerPixel) + 7) / 8));
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long total = 0;
        for (int p = 0; p < passes.Length; p += 4)
        {
            long w = width > passes[p] ? (width - passes[p] + passes[p + 2] - 1) / passes[p + 2] : 0;
            long h = height > passes[p + 1] ? (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3] : 0;
            if (w > 0 && h > 0)
                total += h * (1 + (((w * bitsPerPixel) + 7) / 8));
        }
        return total;
    }

    private static bool NextChunk(byte[] data, ref int at, out string type, out ReadOnlySpan<byte> body)
    {
        type = "";
        body = default;
        if (at + 8 > data.Length)
            return false;
        uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        if (length > (uint)(data.Length - at - 8))
            return false;
        type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
        body = data.AsSpan(at + 8, (int)length);
        // The chunk's checksum follows; a file cut short within it still gave us the chunk.
        at = (int)Math.Min((long)data.Length, at + 12L + length);
        return true;
    }
}
