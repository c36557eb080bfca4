using System.Runtime.InteropServices;

namespace BayRush.Platform.Audio;

/// <summary>
/// No sound at all, but voices still last as long as their clips on the given clock, so "is playing"
/// reads the same with and without a sound card.
/// </summary>
/// <remarks>
/// Voices are values in one table, so starting one (a skid sound every few steps) allocates nothing
/// once the table has grown to the number that play at a time; a voice that ran out is dropped the
/// first time it is asked about, so the table does not keep every sound ever played.
/// </remarks>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Func<double> clock;
    private readonly Dictionary<int, Voice> voices = new();
    private int nextId = 1;
    private bool paused;

    private struct Voice
    {
        public double Remaining;
        public double Length;
        public double Since;
        public float Pitch;
        public bool Loop;
    }

    public SilentAudioDevice(Func<double> clock) => this.clock = clock;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, bool paused)
    {
        int id = nextId++;
        voices[id] = new Voice { Remaining = clip.Length, Length = clip.Length, Since = clock(), Pitch = Math.Max(0.01f, pitch), Loop = loop };
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(voices, voice);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref v))
            return false;
        if (v.Loop || paused)
            return true;
        if ((clock() - v.Since) * v.Pitch < v.Remaining)
            return true;
        voices.Remove(voice);
        return false;
    }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(voices, voice);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref v))
            return;
        double now = clock();
        if (!paused)
            v.Remaining -= (now - v.Since) * v.Pitch;
        v.Since = now;
        v.Pitch = Math.Max(0.01f, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(voices, voice);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref v) || v.Loop == loop)
            return;
        if (!loop && v.Length > 0)
        {
            // Plays on to the end of the pass it is in.
            double now = clock();
            double played = (v.Length - v.Remaining) + (paused ? 0 : (now - v.Since) * v.Pitch);
            double intoPass = played % v.Length;
            v.Remaining = v.Length - (intoPass < 0 ? intoPass + v.Length : intoPass);
            v.Since = now;
        }
        v.Loop = loop;
    }

    public void SetPaused(bool value)
    {
        if (paused == value)
            return;
        double now = clock();
        foreach (var id in voices.Keys)
        {
            ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(voices, id);
            if (value)
                v.Remaining -= (now - v.Since) * v.Pitch;
            v.Since = now;
        }
        paused = value;
    }

    public void Update() { }

    public void Dispose() => voices.Clear();
}
