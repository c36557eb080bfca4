using BayRush.Platform.Core;

namespace BayRush.Platform.Audio;

/// <summary>
/// An engine's sound: the device (silent until a host sets a real one) and the global pause. Sounds
/// started while paused stay silent until the pause lifts; a scene load keeps the pause.
/// </summary>
public sealed class AudioSystem
{
    private IAudioDevice device;
    private bool paused;

    internal AudioSystem(Engine engine)
    {
        device = new SilentAudioDevice(() => engine.Time.unscaledTime);
        engine.Scenes.Assets.Register(AudioClip.Load);
    }

    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            device = value;
            device.SetPaused(paused);
        }
    }

    /// <summary>The global audio pause.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
                return;
            paused = value;
            device.SetPaused(value);
        }
    }
}
