namespace BayRush.Platform.Audio;

/// <summary>
/// The game's own sounds, made from sine, square and noise so that no recorded sound ships with it.
/// Each clip is made once per process and shared (clips are never changed).
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> beep = new(() => Make("beep", 0.15f, t => Square(t, 880) * Envelope(t, 0.15f, 0.005f, 0.03f) * 0.4f));
    private static readonly Lazy<AudioClip> startSignal = new(MakeStartSignal);
    private static readonly Lazy<AudioClip> engineLoop = new(() => Make("engine", 1f, t => (Saw(t, 55) * 0.5f) + (Square(t, 110) * 0.2f) + (Sine(t, 220) * 0.15f)));
    private static readonly Lazy<AudioClip> skid = new(() => MakeNoiseLoop("skid", 0.8f, 0.6f, 0.35f));
    private static readonly Lazy<AudioClip> bell = new(() => Make("bell", 1.5f, t => ((Sine(t, 660) * 0.5f) + (Sine(t, 1320) * 0.25f) + (Sine(t, 1980) * 0.12f)) * MathF.Exp(-3f * t)));
    private static readonly Lazy<AudioClip> doorSlide = new(() => MakeNoise("door", 1.2f, 0.15f, 0.3f));
    private static readonly Lazy<AudioClip> motorHum = new(() => Make("motor", 1f, t => (Sine(t, 100) * 0.4f) + (Sine(t, 200) * 0.15f)));
    private static readonly Lazy<AudioClip> coin = new(() => Make("coin", 0.35f, t => Square(t, t < 0.08f ? 988 : 1319) * Envelope(t, 0.35f, 0.002f, 0.25f) * 0.3f));
    private static readonly Lazy<AudioClip> click = new(() => Make("click", 0.03f, t => Sine(t, 2000) * MathF.Exp(-150f * t) * 0.6f));
    private static readonly Lazy<AudioClip> menuMusic = new(MakeMenuMusic);
    // A low thud with a click on top: something was hit.
    private static readonly Lazy<AudioClip> knock = new(() => Make("knock", 0.3f, t => ((Sine(t, 70f + (60f * MathF.Exp(-30f * t))) * MathF.Exp(-14f * t) * 0.7f) + (Sine(t, 1800) * MathF.Exp(-120f * t) * 0.25f))));
    // A short high tick for a clock about to run out.
    private static readonly Lazy<AudioClip> warn = new(() => Make("warn", 0.12f, t => Sine(t, 1250) * Envelope(t, 0.12f, 0.002f, 0.09f) * 0.45f));

    public static AudioClip Beep => beep.Value;
    public static AudioClip StartSignal => startSignal.Value;
    /// <summary>Loops seamlessly: every partial fits a whole number of cycles in one second.</summary>
    public static AudioClip EngineLoop => engineLoop.Value;
    /// <summary>Loops seamlessly: its end is cross-faded into its start.</summary>
    public static AudioClip Skid => skid.Value;
    public static AudioClip Bell => bell.Value;
    public static AudioClip DoorSlide => doorSlide.Value;
    public static AudioClip MotorHum => motorHum.Value;
    public static AudioClip Coin => coin.Value;
    public static AudioClip Click => click.Value;
    public static AudioClip MenuMusic => menuMusic.Value;
    public static AudioClip Knock => knock.Value;
    public static AudioClip Warn => warn.Value;

    /// <summary>A clip by the name scene files use: beep, start, engine, skid, bell, door, motor, coin, click, music, knock, warn.</summary>
    public static AudioClip ByName(string name) => name switch
    {
        "beep" => Beep,
        "start" => StartSignal,
        "engine" => EngineLoop,
        "skid" => Skid,
        "bell" => Bell,
        "door" => DoorSlide,
        "motor" => MotorHum,
        "coin" => Coin,
        "click" => Click,
        "music" => MenuMusic,
        "knock" => Knock,
        "warn" => Warn,
        _ => throw new InvalidDataException($"there is no synthesised sound '{name}'"),
    };

    private static float Sine(float t, float hz) => MathF.Sin(MathF.Tau * hz * t);
    private static float Square(float t, float hz) => Sine(t, hz) >= 0 ? 1f : -1f;
    private static float Saw(float t, float hz) => (2f * ((t * hz) - MathF.Floor((t * hz) + 0.5f)));

    private static float Envelope(float t, float length, float attack, float release) =>
        MathF.Min(1f, MathF.Min(t / attack, MathF.Max(0f, (length - t) / release)));

    private static AudioClip Make(string name, float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = Math.Clamp(wave(i / (float)SampleRate), -1f, 1f);
        return new AudioClip(name, samples, SampleRate);
    }

    private static AudioClip MakeNoise(string name, float seconds, float smoothing, float gain)
    {
        var samples = Noise((int)(seconds * SampleRate), smoothing);
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= gain * Envelope(i / (float)SampleRate, seconds, 0.02f, 0.1f);
        return new AudioClip(name, samples, SampleRate);
    }

    private static AudioClip MakeNoiseLoop(string name, float seconds, float smoothing, float gain)
    {
        // Noise runs on past the end; that overrun fades into the start, so the last sample leads
        // straight back into the first and the loop has no seam.
        int n = (int)(seconds * SampleRate), fade = SampleRate / 20;
        var noise = Noise(n + fade, smoothing);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
            samples[i] = noise[i] * gain;
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            samples[i] = ((noise[i] * t) + (noise[n + i] * (1f - t))) * gain;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    private static float[] Noise(int count, float smoothing)
    {
        // A fixed-seed generator: the same sound on every run.
        uint state = 0x9E3779B9;
        float low = 0;
        var noise = new float[count];
        for (int i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = (state / (float)uint.MaxValue * 2f) - 1f;
            low += (white - low) * smoothing;
            noise[i] = low;
        }
        return noise;
    }

    private static AudioClip MakeStartSignal()
    {
        // Three low beeps a second apart, then a long high one.
        return Make("start", 3.8f, t =>
        {
            float beat = t - MathF.Floor(t);
            if (t < 3f)
                return beat < 0.25f ? Square(t, 440) * Envelope(beat, 0.25f, 0.005f, 0.05f) * 0.35f : 0f;
            float s = t - 3f;
            return Square(t, 880) * Envelope(s, 0.8f, 0.005f, 0.1f) * 0.35f;
        });
    }

    private static AudioClip MakeMenuMusic()
    {
        // A four-bar arpeggio, C – Am – F – G, eighth notes at 120 bpm: eight seconds that loop.
        ReadOnlySpan<float> roots = [261.63f, 220.00f, 174.61f, 196.00f];
        float[] rootArray = roots.ToArray();
        return Make("music", 8f, t =>
        {
            int bar = Math.Min(3, (int)(t / 2f));
            int step = (int)(t / 0.25f) % 8;
            float hz = rootArray[bar] * (step % 4) switch { 0 => 1f, 1 => 1.25f, 2 => 1.5f, _ => 2f };
            float local = t % 0.25f;
            return ((Sine(t, hz) * 0.25f) + (Sine(t, rootArray[bar] / 2f) * 0.12f)) * Envelope(local, 0.25f, 0.01f, 0.12f);
        });
    }
}
