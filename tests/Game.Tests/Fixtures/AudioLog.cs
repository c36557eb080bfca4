using BayRush.Platform.Audio;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>An audio device that keeps what was played, stopped and turned up, and never ends a voice.</summary>
internal sealed class AudioLog : IAudioDevice
{
    public sealed record Voice(int Id, AudioClip Clip, bool Looped, long Step)
    {
        /// <summary>Whether it loops now (a loop can be switched off while it plays).</summary>
        public bool Loop { get; set; } = Looped;
        public float Volume { get; set; }
        public bool Stopped { get; set; }
    }

    private readonly Func<long> step;

    public AudioLog(Func<long> step) => this.step = step;

    public List<Voice> Voices { get; } = new();

    public int Play(AudioClip clip, float volume, float pitch, bool loop, bool paused)
    {
        Voices.Add(new Voice(Voices.Count + 1, clip, loop, step()) { Volume = volume });
        return Voices.Count;
    }

    public void Stop(int voice) => Voices[voice - 1].Stopped = true;

    public bool IsPlaying(int voice) => !Voices[voice - 1].Stopped;

    public void SetVolume(int voice, float volume) => Voices[voice - 1].Volume = volume;

    public void SetPitch(int voice, float pitch) { }

    public void SetLoop(int voice, bool loop) => Voices[voice - 1].Loop = loop;

    public void SetPaused(bool paused) { }

    public void Update() { }

    public void Dispose() { }

    public int Count(AudioClip clip) => Voices.Count(v => v.Clip == clip);

}
