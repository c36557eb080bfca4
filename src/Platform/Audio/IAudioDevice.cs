namespace BayRush.Platform.Audio;

/// <summary>Plays voices of clips; the desktop backend has a real one, headless runs a silent one.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts a voice, paused when <paramref name="paused"/>; returns its id.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, bool paused);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Switches looping of a playing voice; a loop switched off ends with its current pass.</summary>
    void SetLoop(int voice, bool loop) { }
    /// <summary>Pauses or resumes every voice.</summary>
    void SetPaused(bool paused);
    /// <summary>Once a frame: streams loops along, forgets ended voices.</summary>
    void Update();
}
