namespace BayRush.Platform.Audio;

/// <summary>
/// A sound: mono float samples in [-1, 1] read from a WAV file or made by <see cref="Synth"/>, or an
/// OGG file that the sound card's backend decodes itself (only its length is read here, so headless
/// runs time it without a decoder).
/// </summary>
public sealed class AudioClip
{
    private readonly long frames;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        frames = samples.Length;
    }

    private AudioClip(string name, string file, int sampleRate, long frames)
    {
        Name = name;
        Samples = Array.Empty<float>();
        SampleRate = sampleRate;
        SourceFile = file;
        this.frames = frames;
    }

    public string Name { get; }

    /// <summary>The samples; empty for a clip that plays from <see cref="SourceFile"/>.</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => frames / (float)SampleRate;

    /// <summary>The compressed file the backend plays from (OGG), or null when <see cref="Samples"/> hold the sound.</summary>
    public string? SourceFile { get; }

    /// <summary>Reads a WAV or OGG file, by its extension: the loader scene files use.</summary>
    public static AudioClip Load(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".wav" => LoadWav(path),
        ".ogg" => LoadOgg(path),
        _ => throw new InvalidDataException($"{Path.GetFileName(path)}: sounds are WAV or OGG files"),
    };

    /// <summary>An OGG Vorbis clip: rate from the first header, length from the last page's sample position.</summary>
    public static AudioClip LoadOgg(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        var data = File.ReadAllBytes(path);
        if (data.Length < 58 || !data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            throw new InvalidDataException($"{name}: not an OGG file");
        int segments = data[26];
        int packet = 27 + segments;
        if (data.Length < packet + 16 || data[packet] != 1 || !data.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"{name}: not an OGG Vorbis file");
        int rate = BitConverter.ToInt32(data, packet + 12);
        long granule = -1;
        for (int at = data.Length - 27; at >= 0 && granule < 0; at--)
            if (data[at] == (byte)'O' && data.AsSpan(at, 4).SequenceEqual("OggS"u8))
                granule = BitConverter.ToInt64(data, at + 6);
        if (rate <= 0 || granule <= 0)
            throw new InvalidDataException($"{name}: OGG file without sound");
        return new AudioClip(name, Path.GetFullPath(path), rate, granule);
    }

    /// <summary>Backend state (the device's copy of the sound).</summary>
    public object? BackendData { get; set; }

    /// <summary>Reads a PCM WAV file (8 or 16 bit, any channel count, mixed down to mono).</summary>
    public static AudioClip LoadWav(string path) => FromWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BitConverter.ToInt32(data.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + size > data.Length)
                throw new InvalidDataException($"{name}: truncated WAV chunk");
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (BitConverter.ToInt16(body[..2]) != 1)
                    throw new InvalidDataException($"{name}: only PCM WAV files are read");
                channels = BitConverter.ToInt16(body.Slice(2, 2));
                rate = BitConverter.ToInt32(body.Slice(4, 4));
                bits = BitConverter.ToInt16(body.Slice(14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || bits is not (8 or 16))
                    throw new InvalidDataException($"{name}: unsupported WAV format ({bits} bit, {channels} channels)");
                int bytesPerSample = bits / 8;
                int frames = size / (bytesPerSample * channels);
                var samples = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int at = ((f * channels) + c) * bytesPerSample;
                        sum += bits == 16 ? BitConverter.ToInt16(body.Slice(at, 2)) / 32768f : (body[at] - 128) / 128f;
                    }
                    samples[f] = sum / channels;
                }
                return new AudioClip(name, samples, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: WAV file without sound data");
    }
}
