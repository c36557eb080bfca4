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
    // Two rising blips: a coin taken.
    private static readonly Lazy<AudioClip> coin = new(() => Make("coin", 0.25f, t => t < 0.07f
        ? Blip(t, 0.07f, 1319f)
        : Blip(t - 0.07f, 0.18f, 1976f)));
    private static readonly Lazy<AudioClip> click = new(() => Make("click", 0.03f, t => Sine(t, 2000) * MathF.Exp(-150f * t) * 0.6f));
    // A brighter, rising click for a button that goes on, a lower one for a button that goes back.
    private static readonly Lazy<AudioClip> clickForward = new(() => Make("clickForward", 0.05f, t => Sine(t, 1800f + (8000f * t)) * MathF.Exp(-90f * t) * 0.5f));
    private static readonly Lazy<AudioClip> clickBack = new(() => Make("clickBack", 0.05f, t => Sine(t, 1100f - (4000f * t)) * MathF.Exp(-90f * t) * 0.5f));
    // The soft tick of the result panel's credits counting up.
    private static readonly Lazy<AudioClip> countTick = new(() => Make("countTick", 0.04f, t => Sine(t, 2600) * MathF.Exp(-110f * t) * 0.35f));
    private static readonly Lazy<AudioClip> fanfare = new(MakeFanfare);
    private static readonly Lazy<AudioClip> fail = new(MakeFail);
    private static readonly Lazy<AudioClip> raceMusic = new(MakeRaceMusic);
    private static readonly Lazy<AudioClip> menuMusic = new(MakeMenuMusic);
    // A low thud with a click on top: something was hit.
    private static readonly Lazy<AudioClip> knock = new(() => Make("knock", 0.3f, t => ((Sine(t, 70f + (60f * MathF.Exp(-30f * t))) * MathF.Exp(-14f * t) * 0.7f) + (Sine(t, 1800) * MathF.Exp(-120f * t) * 0.25f))));
    // A short high tick for a clock about to run out.
    private static readonly Lazy<AudioClip> warn = new(() => Make("warn", 0.12f, t => Sine(t, 1250) * Envelope(t, 0.12f, 0.002f, 0.09f) * 0.45f));
    // The start countdown: a square beep for each number, then a chord rolling upward for "GO!".
    private static readonly Lazy<AudioClip> countdown = new(() => Make("countdown", 0.3f, t => Square(t, 660) * Envelope(t, 0.3f, 0.004f, 0.12f) * 0.3f));
    private static readonly Lazy<AudioClip> go = new(MakeGo);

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
    public static AudioClip ClickForward => clickForward.Value;
    public static AudioClip ClickBack => clickBack.Value;
    public static AudioClip CountTick => countTick.Value;
    /// <summary>Four notes up, the last one held: a race won.</summary>
    public static AudioClip Fanfare => fanfare.Value;
    /// <summary>Two low notes down: a race lost.</summary>
    public static AudioClip Fail => fail.Value;
    /// <summary>Eight bars of chiptune for the levels; loops seamlessly (it starts and ends on silence between notes).</summary>
    public static AudioClip RaceMusic => raceMusic.Value;
    public static AudioClip MenuMusic => menuMusic.Value;
    public static AudioClip Knock => knock.Value;
    public static AudioClip Warn => warn.Value;
    public static AudioClip Countdown => countdown.Value;
    /// <summary>A major chord on 880 Hz, its notes coming in low to high: the race is on.</summary>
    public static AudioClip Go => go.Value;

    /// <summary>
    /// A clip by the name scene files use: beep, start, engine, skid, bell, door, motor, coin, click,
    /// clickForward, clickBack, countTick, fanfare, fail, music, raceMusic, knock, warn, countdown, go.
    /// </summary>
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
        "clickForward" => ClickForward,
        "clickBack" => ClickBack,
        "countTick" => CountTick,
        "fanfare" => Fanfare,
        "fail" => Fail,
        "raceMusic" => RaceMusic,
        "music" => MenuMusic,
        "knock" => Knock,
        "warn" => Warn,
        "countdown" => Countdown,
        "go" => Go,
        _ => throw new InvalidDataException($"there is no synthesised sound '{name}'"),
    };

    private static float Sine(float t, float hz) => MathF.Sin(MathF.Tau * hz * t);
    private static float Square(float t, float hz) => Sine(t, hz) >= 0 ? 1f : -1f;
    private static float Saw(float t, float hz) => (2f * ((t * hz) - MathF.Floor((t * hz) + 0.5f)));

    private static float Triangle(float t, float hz)
    {
        float phase = (t * hz) - MathF.Floor(t * hz);
        return phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase);
    }

    // A pulse wave with a quarter duty: the thin, bright voice of old game consoles.
    private static float Pulse(float t, float hz)
    {
        float phase = (t * hz) - MathF.Floor(t * hz);
        return phase < 0.25f ? 1f : -1f;
    }

    private static float Blip(float t, float length, float hz) =>
        ((Sine(t, hz) * 0.8f) + (Sine(t, hz * 2f) * 0.2f)) * Envelope(t, length, 0.003f, length * 0.8f) * 0.45f;

    // Semitones above A4 to hertz.
    private static float Note(int semitones) => 440f * MathF.Pow(2f, semitones / 12f);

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

    private static AudioClip MakeGo()
    {
        // 880 Hz, then its major third and fifth 40 ms apart, all held and fading out together.
        float[] notes = [880f, 880f * 1.25f, 880f * 1.5f];
        return Make("go", 0.5f, t =>
        {
            float sum = 0f;
            for (int i = 0; i < notes.Length; i++)
            {
                float s = t - (0.04f * i);
                if (s >= 0f)
                    sum += Square(s, notes[i]) * Envelope(s, 0.5f - (0.04f * i), 0.004f, 0.25f);
            }
            return sum * 0.15f;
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

    private static AudioClip MakeFanfare()
    {
        // C5 E5 G5, then C6 held and ringing out, each note a pulse with a sine under it.
        ReadOnlySpan<int> notes = [3, 7, 10, 15];
        float[] hz = [Note(notes[0]), Note(notes[1]), Note(notes[2]), Note(notes[3])];
        const float step = 0.14f;
        return Make("fanfare", 1.5f, t =>
        {
            int i = Math.Min(3, (int)(t / step));
            float local = t - (i * step);
            float length = i == 3 ? 1.5f - (3 * step) : step;
            float env = Envelope(local, length, 0.005f, i == 3 ? 0.6f : 0.04f) * (i == 3 ? MathF.Exp(-1.2f * local) : 1f);
            return ((Pulse(t, hz[i]) * 0.16f) + (Sine(t, hz[i]) * 0.22f) + (Sine(t, hz[i] * 0.5f) * 0.1f)) * env;
        });
    }

    private static AudioClip MakeFail()
    {
        // G3 then D3, soft triangles sliding a little flat: a race lost, said gently.
        float high = Note(-14), low = Note(-19);
        return Make("fail", 0.8f, t =>
        {
            bool first = t < 0.3f;
            float local = first ? t : t - 0.3f;
            float length = first ? 0.3f : 0.5f;
            float hz = (first ? high : low) * (1f - (0.03f * local));
            return ((Triangle(t, hz) * 0.4f) + (Sine(t, hz * 0.5f) * 0.2f)) * Envelope(local, length, 0.01f, first ? 0.08f : 0.35f);
        });
    }

    private static AudioClip MakeRaceMusic()
    {
        // Eight bars at 140 bpm, C G Am F C G F G: a triangle bass on the beat, a pulse arpeggio in
        // eighths and a short noise hat on the off-beats, generated once.
        const float beat = 60f / 140f;
        const float eighth = beat / 2f;
        const int bars = 8;
        float seconds = bars * 4 * beat;
        // Roots as semitones from A4, and whether the chord is minor.
        int[] roots = [-9, -2, 0, -4, -9, -2, -4, -2];
        bool[] minor = [false, false, true, false, false, false, false, false];
        // Chord tones climbed by the arpeggio: root, third, fifth, octave, fifth, third, octave, fifth.
        int[] climb = [0, 1, 2, 3, 2, 1, 3, 2];
        var noise = Noise((int)(eighth * SampleRate), 1f);
        return Make("raceMusic", seconds, t =>
        {
            int bar = Math.Min(bars - 1, (int)(t / (4 * beat)));
            int e = (int)(t / eighth);
            float inEighth = t - (e * eighth);
            int root = roots[bar];
            int third = minor[bar] ? 3 : 4;
            int tone = climb[e % 8] switch { 0 => 0, 1 => third, 2 => 7, _ => 12 };
            float lead = Pulse(t, Note(root + tone + 12)) * Envelope(inEighth, eighth, 0.004f, eighth * 0.6f) * 0.09f;

            int b = (int)(t / beat);
            float inBeat = t - (b * beat);
            // The bass plays the root, and the fifth on the last beat of a bar.
            int bassNote = root - 24 + ((b % 4) == 3 ? 7 : 0);
            float bass = Triangle(t, Note(bassNote)) * Envelope(inBeat, beat, 0.005f, beat * 0.5f) * 0.3f;

            float hat = 0f;
            if ((e & 1) == 1)
            {
                int n = Math.Min(noise.Length - 1, (int)(inEighth * SampleRate));
                hat = noise[n] * MathF.Exp(-60f * inEighth) * 0.12f;
            }
            return lead + bass + hat;
        });
    }
}
