using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BayRush.Tests.Fixtures;

/// <summary>Writes small RGBA PNG files for download tests and promotion screens, and deflate bombs.</summary>
internal static class PngFile
{
    /// <summary>
    /// An RGBA PNG whose header says <paramref name="width"/> × <paramref name="height"/> and whose pixel
    /// data inflates to <paramref name="mebibytes"/> MiB of zeros, about a thousandth of that on disk.
    /// </summary>
    /// <remarks>
    /// Built in milliseconds: after a sync flush, each further MiB of zeros compresses to the same bytes,
    /// so one such piece is repeated, then an empty final block and the checksum (all-zero data: a = 1, b = length mod 65521).
    /// </remarks>
    public static byte[] DeflateBomb(int width, int height, int mebibytes)
    {
        var zeros = new byte[1 << 20];
        var sink = new MemoryStream();
        var pieces = new List<byte[]>();
        using (var z = new ZLibStream(sink, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            long before = 0;
            for (int i = 0; i < 3; i++)
            {
                z.Write(zeros);
                z.Flush();
                pieces.Add(sink.ToArray()[(int)before..]);
                before = sink.Length;
            }
        }
        using var idat = new MemoryStream();
        idat.Write(pieces[0]);
        for (int i = 1; i < mebibytes; i++)
            idat.Write(pieces[Math.Min(i, 2)]);
        idat.Write([0x03, 0x00]);
        uint b = (uint)(((long)mebibytes << 20) % 65521);
        idat.Write([(byte)(b >> 8), (byte)b, 0, 1]);

        using var png = new MemoryStream();
        Header(png, width, height);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new byte[(width * 4 + 1) * height];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw[o++] = r;
                raw[o++] = g;
                raw[o++] = b;
                raw[o++] = a;
            }
        }
        using var png = new MemoryStream();
        Header(png, width, height);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    // The signature and an 8-bit RGBA header.
    private static void Header(Stream png, int width, int height)
    {
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crcInput = new byte[4 + data.Length];
        head.AsSpan(4).CopyTo(crcInput);
        data.CopyTo(crcInput, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(crcInput));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
