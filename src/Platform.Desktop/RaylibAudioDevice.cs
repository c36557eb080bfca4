using BayRush.Platform.Audio;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BayRush.Platform.Desktop;

/// <summary>
/// The sound card through raylib. A one-shot is an alias of its clip's Sound; a looping voice is a
/// Music stream of its own, which raylib refills from the start as it runs out, so loops have no gap.
/// Only made once the device is ready; after a failed start the engine keeps its silent device and no
/// raylib audio call is made (some crash without a device).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> clipSounds = new();
    private readonly List<nint> wavBuffers = new();
    private int nextId = 1;
    private bool paused;

    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Started;
    }

    /// <summary>A clip's sound in the device: the Sound one-shots alias, and the WAV bytes loops stream from.</summary>
    private sealed class ClipData
    {
        public Sound Sound;
        public bool HasSound;
        public byte* Wav;
        public int WavLength;
    }

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the device; null (with the reason) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(out string? problem)
    {
        // Without any sound hardware or server, skip the attempt (and ALSA's screenful of complaints).
        bool hasAlsa = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        bool hasPulse = Environment.GetEnvironmentVariable("PULSE_SERVER") != null
            || (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { } run && File.Exists(Path.Combine(run, "pulse", "native")));
        // A user's own ALSA configuration (a network or null device) counts as a device too.
        bool hasAlsaConfig = Environment.GetEnvironmentVariable("HOME") is { } home && File.Exists(Path.Combine(home, ".asoundrc"));
        if (OperatingSystem.IsLinux() && !hasAlsa && !hasPulse && !hasAlsaConfig)
        {
            problem = "no sound device found";
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            problem = "the sound device did not start";
            return null;
        }
        problem = null;
        return new RaylibAudioDevice();
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, bool paused)
    {
        var voice = loop ? new Voice { Music = MusicOf(clip), IsMusic = true } : new Voice { Sound = Raylib.LoadSoundAlias(SoundOf(clip)) };
        SetVolume(voice, volume);
        SetPitch(voice, pitch);
        if (!paused && !this.paused)
            Start(voice);
        int id = nextId++;
        voices[id] = voice;
        return id;
    }

    private static void Start(Voice v)
    {
        if (v.IsMusic)
            Raylib.PlayMusicStream(v.Music);
        else
            Raylib.PlaySound(v.Sound);
        v.Started = true;
    }

    // Kept here, not on the clip: synthesised clips are shared by every engine of the process, and a
    // Sound dies with the device that made it.
    private ClipData DataOf(AudioClip clip)
    {
        if (!clips.TryGetValue(clip, out var d))
        {
            d = new ClipData();
            clips[clip] = d;
        }
        return d;
    }

    private Sound SoundOf(AudioClip clip)
    {
        var d = DataOf(clip);
        if (d.HasSound)
            return d.Sound;
        if (clip.SourceFile != null)
        {
            d.Sound = Raylib.LoadSound(clip.SourceFile);
        }
        else
        {
            var pcm = ToPcm(clip);
            fixed (short* p = pcm)
                d.Sound = Raylib.LoadSoundFromWave(new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p });
        }
        d.HasSound = true;
        clipSounds.Add(d.Sound);
        return d.Sound;
    }

    private Music MusicOf(AudioClip clip)
    {
        if (clip.SourceFile != null)
        {
            var music = Raylib.LoadMusicStream(clip.SourceFile);
            music.Looping = true;
            return music;
        }
        var d = DataOf(clip);
        if (d.Wav == null)
        {
            // raylib streams a WAV from memory without copying it: the bytes live as long as the device.
            var wav = WavBytes(clip);
            d.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(d.Wav, wav.Length));
            d.WavLength = wav.Length;
            wavBuffers.Add((nint)d.Wav);
        }
        fixed (byte* ext = ".wav\0"u8)
        {
            var m = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, d.Wav, d.WavLength);
            m.Looping = true;
            return m;
        }
    }

    private static short[] ToPcm(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    /// <summary>The clip as a 16-bit mono WAV file.</summary>
    internal static byte[] WavBytes(AudioClip clip)
    {
        var pcm = ToPcm(clip);
        var bytes = new byte[44 + (pcm.Length * 2)];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + (pcm.Length * 2)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var s in pcm)
            w.Write(s);
        return bytes;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
            Unload(v);
    }

    private static void Unload(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v)
        && (paused || !v.Started || (v.IsMusic ? (bool)v.Music.Looping || (bool)Raylib.IsMusicStreamPlaying(v.Music) : (bool)Raylib.IsSoundPlaying(v.Sound)));

    /// <summary>Only a loop's stream can stop looping; raylib then ends it with its current pass.</summary>
    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v) && v.IsMusic)
            v.Music.Looping = loop;
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
            SetVolume(v, volume);
    }

    private static void SetVolume(Voice v, float volume)
    {
        if (v.IsMusic)
            Raylib.SetMusicVolume(v.Music, volume);
        else
            Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
            SetPitch(v, pitch);
    }

    private static void SetPitch(Voice v, float pitch)
    {
        if (v.IsMusic)
            Raylib.SetMusicPitch(v.Music, pitch);
        else
            Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void SetPaused(bool value)
    {
        if (paused == value)
            return;
        paused = value;
        foreach (var v in voices.Values)
        {
            if (value)
            {
                if (v.IsMusic)
                    Raylib.PauseMusicStream(v.Music);
                else
                    Raylib.PauseSound(v.Sound);
            }
            else if (!v.Started)
            {
                Start(v);
            }
            else if (v.IsMusic)
            {
                Raylib.ResumeMusicStream(v.Music);
            }
            else
            {
                Raylib.ResumeSound(v.Sound);
            }
        }
    }

    public void Update()
    {
        if (paused)
            return;
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.IsMusic)
                Raylib.UpdateMusicStream(v.Music);
            else if (!Raylib.IsSoundPlaying(v.Sound))
                ended.Add(id);
        }
        for (int i = 0; i < ended.Count; i++)
            Stop(ended[i]);
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
            Unload(v);
        voices.Clear();
        foreach (var s in clipSounds)
            Raylib.UnloadSound(s);
        clipSounds.Clear();
        clips.Clear();
        foreach (var p in wavBuffers)
            NativeMemory.Free((void*)p);
        wavBuffers.Clear();
        Raylib.CloseAudioDevice();
    }
}
