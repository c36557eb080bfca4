using BayRush.Platform.Core;

namespace BayRush.Platform.Audio;

/// <summary>
/// Plays its clip (once or looping) and one-shots on top of it; volume and pitch apply at once to all it
/// plays. Hiding the object silences it; showing it again restarts it when <see cref="playOnShow"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    [SceneField] public AudioClip? clip;
    /// <summary>A synthesised clip by name (see <see cref="Synth.ByName"/>), used when no clip is set.</summary>
    [SceneField] public string? synth;
    [SceneField] public float volume = 1f;
    [SceneField] public float pitch = 1f;
    [SceneField] public bool loop;
    [SceneField] public bool playOnShow;

    [NonSceneField] private int mainVoice;
    [NonSceneField] private readonly List<int> oneShots = new();

    [SceneField]
    public AudioClip? Clip
    {
        get => clip ??= synth == null ? null : Synth.ByName(synth);
        set => clip = value;
    }

    [SceneField]
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            var device = Engine.Audio.Device;
            if (mainVoice != 0)
                device.SetVolume(mainVoice, volume);
            for (int i = 0; i < oneShots.Count; i++)
                device.SetVolume(oneShots[i], volume);
        }
    }

    [SceneField]
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            var device = Engine.Audio.Device;
            if (mainVoice != 0)
                device.SetPitch(mainVoice, pitch);
            for (int i = 0; i < oneShots.Count; i++)
                device.SetPitch(oneShots[i], pitch);
        }
    }

    /// <summary>Looping of the source's own clip; switched off while it plays, the clip ends with its current pass.</summary>
    [SceneField]
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (mainVoice != 0 && owner?.Engine != null)
                Engine.Audio.Device.SetLoop(mainVoice, value);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (owner?.Engine == null)
                return false;
            var device = Engine.Audio.Device;
            if (mainVoice != 0 && device.IsPlaying(mainVoice))
                return true;
            for (int i = 0; i < oneShots.Count; i++)
                if (device.IsPlaying(oneShots[i]))
                    return true;
            return false;
        }
    }

    /// <summary>Plays the source's own clip from the start, replacing what it played before.</summary>
    public void Play()
    {
        var c = Clip;
        if (c == null || !IsActiveAndEnabled)
            return;
        var audio = Engine.Audio;
        if (mainVoice != 0)
            audio.Device.Stop(mainVoice);
        mainVoice = audio.Device.Play(c, volume, pitch, loop, audio.Silenced);
    }

    /// <summary>Plays a clip once on top of whatever plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled)
            return;
        var audio = Engine.Audio;
        ForgetEnded(audio.Device);
        oneShots.Add(audio.Device.Play(oneShot, volume * volumeScale, pitch, false, audio.Silenced));
    }

    public void Stop()
    {
        if (owner?.Engine == null)
            return;
        var device = Engine.Audio.Device;
        if (mainVoice != 0)
            device.Stop(mainVoice);
        mainVoice = 0;
        for (int i = 0; i < oneShots.Count; i++)
            device.Stop(oneShots[i]);
        oneShots.Clear();
    }

    private void ForgetEnded(IAudioDevice device)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!device.IsPlaying(oneShots[i]))
                oneShots.RemoveAt(i);
    }

    protected internal override void Awake()
    {
        // Synthesised here rather than on the first play, which can fall mid-race (the first coin).
        // The field stays unset until then, as scene dumps show it.
        if (clip == null && synth != null)
            _ = Synth.ByName(synth);
    }

    protected internal override void OnEnable()
    {
        if (playOnShow)
            Play();
    }

    protected internal override void OnDisable() => Stop();
}
