/*
 * Turns one recorded run into bytes and back. Encode sends the poses through PackPoses and
 * Deflate, puts the header in front and ends with Checksum; Decode checks the header, length and
 * checksum in turn before Inflate and UnpackPoses rebuild the track. The pack and unpack halves
 * mirror each other step for step, so a change to one needs the same change in the other. GhostRun
 * encodes a kept win on a background task, and at the next start decodes it and asks Matches
 * whether it may be driven.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;

namespace BayRush.Game.Race;

/// <summary>
/// A best run as it lies on disk: a header (format version, a hash of the level's scene file and of the
/// car's tuning, the step, the run's time, the sample count) and the poses as whole millimetres and
/// quaternion steps, stored as differences (positions as changes of velocity), packed and deflated, then
/// a checksum over everything before it.
/// </summary>
/// <remarks>
/// Corrupt or truncated data fails <see cref="Decode"/> with <see cref="InvalidDataException"/>; a file of
/// another format version decodes to its header alone (<see cref="Version"/> tells), so the caller can
/// tell "damaged" from "out of date".
/// </remarks>
public sealed class GhostFile
{
    /// <summary>
    /// Raise it when the payload's layout or meaning changes: files with another number then fail
    /// Matches, and GhostRun lets the next win replace them. The header's offsets must stay put
    /// even so, because Decode reads them before it looks at the version.
    /// </summary>
    public const int FormatVersion = 1;
    public const int HashLength = 16;

    /// <summary>
    /// 4 bytes of magic, 2 of version, 2 left zero and not read, two 16-byte hashes, then four
    /// 4-byte numbers: 4 + 2 + 2 + 32 + 16 = 56. Encode and Decode spell out the same offsets by
    /// hand.
    /// </summary>
    private const int HeaderLength = 56;
    private const int ChecksumLength = 8;
    private const double PositionUnits = 1000.0;
    private const double RotationUnits = 32767.0;
    /// <summary>
    /// Slots 0 to 2 hold position X, Y, Z and slots 3 to 6 the quaternion's X, Y, Z, W, in both
    /// packing and unpacking.
    /// </summary>
    private const int ValuesPerSample = 7;
    // Far above any race (an hour of 50 steps a second), so a damaged count cannot ask for gigabytes.
    private const int MaxSamples = 180_000;

    private static ReadOnlySpan<byte> Magic => "BRGH"u8;

    /// <summary>
    /// Keeps the arrays and the track by reference, so the caller must leave them unchanged while
    /// the file is in use. GhostRun meets this by adding no pose once the race has ended, before
    /// Encode reads the track on another thread.
    /// </summary>
    public GhostFile(byte[] sceneHash, byte[] carHash, float raceTime, GhostTrack track, int version = FormatVersion)
    {
        if (sceneHash.Length != HashLength || carHash.Length != HashLength)
            throw new ArgumentException($"Hashes are {HashLength} bytes.");
        SceneHash = sceneHash;
        CarHash = carHash;
        RaceTime = raceTime;
        Track = track;
        Version = version;
    }

    public int Version { get; }
    public byte[] SceneHash { get; }
    public byte[] CarHash { get; }

    /// <summary>The race clock at the run's finish.</summary>
    public float RaceTime { get; }
    public GhostTrack Track { get; }

    public bool Matches(byte[] sceneHash, byte[] carHash) =>
        Version == FormatVersion && SceneHash.AsSpan().SequenceEqual(sceneHash) && CarHash.AsSpan().SequenceEqual(carHash);

    public byte[] Encode()
    {
        byte[] payload = Deflate(PackPoses(Track));
        var data = new byte[HeaderLength + payload.Length + ChecksumLength];
        var span = data.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)Version);
        SceneHash.CopyTo(span[8..]);
        CarHash.CopyTo(span[24..]);
        BinaryPrimitives.WriteSingleLittleEndian(span[40..], Track.StepSeconds);
        BinaryPrimitives.WriteSingleLittleEndian(span[44..], RaceTime);
        BinaryPrimitives.WriteInt32LittleEndian(span[48..], Track.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[52..], payload.Length);
        payload.CopyTo(span[HeaderLength..]);
        Checksum(span[..(HeaderLength + payload.Length)]).CopyTo(span[(HeaderLength + payload.Length)..]);
        return data;
    }

    public static GhostFile Decode(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 8 || !span[..4].SequenceEqual(Magic))
            throw new InvalidDataException("not a ghost file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        // The smallest length that lets every fixed header read below stay in range: 56 + 8 = 64
        // bytes.
        if (span.Length < HeaderLength + ChecksumLength)
            throw new InvalidDataException("the header is cut short");
        byte[] sceneHash = span.Slice(8, HashLength).ToArray();
        byte[] carHash = span.Slice(24, HashLength).ToArray();
        float step = BinaryPrimitives.ReadSingleLittleEndian(span[40..]);
        float raceTime = BinaryPrimitives.ReadSingleLittleEndian(span[44..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[48..]);
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(span[52..]);
        // Leaves before the payload and checksum checks, since another version may lay those out
        // differently. The returned track has no poses from the file, so look at Version or
        // Matches before using it.
        if (version != FormatVersion)
            return new GhostFile(sceneHash, carHash, raceTime, new GhostTrack(1, 0.02f), version);

        // The length must fit exactly, so extra bytes at the end fail as well as missing ones, and
        // the slices below stay in range.
        if (payloadLength < 0 || payloadLength != span.Length - HeaderLength - ChecksumLength)
            throw new InvalidDataException("the poses are cut short");
        var body = span[..(HeaderLength + payloadLength)];
        if (!Checksum(body).AsSpan().SequenceEqual(span[(HeaderLength + payloadLength)..]))
            throw new InvalidDataException("the checksum does not match");
        // Written as !(step > 0f) so that NaN is refused too. The count is checked before it sizes
        // the track and the inflate limit.
        if (count is < 1 or > MaxSamples || !(step > 0f) || !float.IsFinite(step) || !float.IsFinite(raceTime))
            throw new InvalidDataException("the header holds impossible values");

        var track = new GhostTrack(count, step);
        UnpackPoses(Inflate(data, HeaderLength, payloadLength, count), count, track);
        return new GhostFile(sceneHash, carHash, raceTime, track);
    }

    private static byte[] PackPoses(GhostTrack track)
    {
        using var packed = new MemoryStream(track.Count * 10);
        Span<long> last = stackalloc long[ValuesPerSample];
        Span<long> lastStep = stackalloc long[3];
        Span<long> now = stackalloc long[ValuesPerSample];
        // The first sample has nothing before it, so both sides start from zeros and its values
        // are stored whole.
        last.Clear();
        lastStep.Clear();
        // Against identity the dot product is just W, so a first rotation with negative W is
        // flipped.
        Quaternion previous = Quaternion.Identity;
        for (int i = 0; i < track.Count; i++)
        {
            var p = track.PositionAt(i);
            var q = Quaternion.Normalize(track.RotationAt(i));
            // q and -q are the same turn: keep the sign that follows on, so the differences stay small.
            if (Quaternion.Dot(q, previous) < 0f)
                q = -q;
            previous = q;
            // Rounding comes before differencing: the reader sums whole numbers exactly, so the
            // error stays within half a unit and does not build up along the run.
            now[0] = (long)Math.Round(p.X * PositionUnits);
            now[1] = (long)Math.Round(p.Y * PositionUnits);
            now[2] = (long)Math.Round(p.Z * PositionUnits);
            now[3] = (long)Math.Round(q.X * RotationUnits);
            now[4] = (long)Math.Round(q.Y * RotationUnits);
            now[5] = (long)Math.Round(q.Z * RotationUnits);
            now[6] = (long)Math.Round(q.W * RotationUnits);
            for (int k = 0; k < 3; k++)
            {
                // For X at 10, 30, 50 mm the moves are 10, 20, 20 and the numbers written 10, 10,
                // 0: steady speed costs one byte per axis.
                long moved = now[k] - last[k];
                WriteVarint(packed, moved - lastStep[k]);
                lastStep[k] = moved;
            }
            for (int k = 3; k < ValuesPerSample; k++)
                WriteVarint(packed, now[k] - last[k]);
            now.CopyTo(last);
        }
        return packed.ToArray();
    }

    private static void UnpackPoses(byte[] packed, int count, GhostTrack track)
    {
        int at = 0;
        Span<long> last = stackalloc long[ValuesPerSample];
        Span<long> lastStep = stackalloc long[3];
        last.Clear();
        lastStep.Clear();
        for (int i = 0; i < count; i++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Undoes the packing with two running sums: 10, 10, 0 gives moves 10, 20, 20 and
                // positions 10, 30, 50. The move must be updated before the position.
                lastStep[k] += ReadVarint(packed, ref at);
                last[k] += lastStep[k];
            }
            for (int k = 3; k < ValuesPerSample; k++)
                last[k] += ReadVarint(packed, ref at);
            var q = new Quaternion((float)(last[3] / RotationUnits), (float)(last[4] / RotationUnits), (float)(last[5] / RotationUnits), (float)(last[6] / RotationUnits));
            // Packed rotations have a length near 1, so one below 0.5 is refused before Normalize
            // would stretch it into a false turn.
            if (q.LengthSquared() < 0.25f)
                throw new InvalidDataException("a rotation is not a rotation");
            track.Add(new Vector3((float)(last[0] / PositionUnits), (float)(last[1] / PositionUnits), (float)(last[2] / PositionUnits)), Quaternion.Normalize(q));
        }
        // Together with the cut-short check in ReadVarint, this makes the poses fill the unpacked
        // bytes exactly.
        if (at != packed.Length)
            throw new InvalidDataException("the poses run on past their count");
    }

    private static void WriteVarint(Stream to, long value)
    {
        // Folds the sign into the lowest bit so small negatives stay short: 0, -1, 1, -2 become 0,
        // 1, 2, 3.
        ulong v = (ulong)((value << 1) ^ (value >> 63));
        while (v >= 0x80)
        {
            // The low seven bits go first, with the top bit set to say more follow: 100 folds to
            // 200 and is written as 0xC8, 0x01.
            to.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        to.WriteByte((byte)v);
    }

    private static long ReadVarint(byte[] from, ref int at)
    {
        ulong v = 0;
        // Shifts 0 to 63 allow ten bytes, enough for 64 bits; a tenth byte that still asks for
        // more is refused.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= from.Length)
                throw new InvalidDataException("the poses are cut short");
            byte b = from[at++];
            v |= (ulong)(b & 0x7F) << shift;
            // A clear top bit ends the number, and the lowest bit restores the sign: 200 gives
            // 100, and 5 gives 2 ^ -1 = -3.
            if (b < 0x80)
                return (long)(v >> 1) ^ -(long)(v & 1);
        }
        throw new InvalidDataException("a number in the poses is too long");
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner using must close before ToArray, because the last compressed bytes are written
        // only when the stream is disposed.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw);
        return output.ToArray();
    }

    private static byte[] Inflate(byte[] data, int offset, int length, int count)
    {
        // A varint of a pose value takes at most 10 bytes: anything longer is not a ghost's.
        long limit = (long)count * ValuesPerSample * 10;
        using var input = new MemoryStream(data, offset, length, writable: false);
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, read);
                // Tested after each block, so the output passes the limit by at most one 16 KB
                // buffer before it stops.
                if (output.Length > limit)
                    throw new InvalidDataException("the poses unpack to more than their count");
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Rewrapped because GhostRun moves a file aside as damaged only on
            // InvalidDataException.
            throw new InvalidDataException("the poses do not unpack: " + e.Message);
        }
        return output.ToArray();
    }

    private static byte[] Checksum(ReadOnlySpan<byte> body) => SHA256.HashData(body)[..ChecksumLength];
}
