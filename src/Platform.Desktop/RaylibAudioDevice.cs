using BayRush.Platform.Audio;
using Raylib_cs;

namespace BayRush.Platform.Desktop;

/// <summary>
/// The sound card through raylib: a clip becomes one Sound, each voice an alias of it. Only made once
/// the device is ready; after a failed start the engine keeps its silent device and no raylib audio
/// call is made (some crash without a device).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private readonly List<Sound> clipSounds = new();
    private int nextId = 1;
    private bool paused;

    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool Started;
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
        if (OperatingSystem.IsLinux() && !hasAlsa && !hasPulse)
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
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        var voice = new Voice { Sound = alias, Loop = loop };
        if (!paused && !this.paused)
        {
            Raylib.PlaySound(alias);
            voice.Started = true;
        }
        int id = nextId++;
        voices[id] = voice;
        return id;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (clip.BackendData is Sound s)
            return s;
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        Sound sound;
        fixed (short* p = pcm)
            sound = Raylib.LoadSoundFromWave(new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p });
        clip.BackendData = sound;
        clipSounds.Add(sound);
        return sound;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (paused || !v.Started || v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
            Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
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
                Raylib.PauseSound(v.Sound);
            }
            else if (v.Started)
            {
                Raylib.ResumeSound(v.Sound);
            }
            else
            {
                Raylib.PlaySound(v.Sound);
                v.Started = true;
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
            if (Raylib.IsSoundPlaying(v.Sound))
                continue;
            if (v.Loop)
                Raylib.PlaySound(v.Sound);
            else
                ended.Add(id);
        }
        for (int i = 0; i < ended.Count; i++)
            Stop(ended[i]);
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
            Raylib.UnloadSoundAlias(v.Sound);
        voices.Clear();
        foreach (var s in clipSounds)
            Raylib.UnloadSound(s);
        clipSounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
