using BayRush.Platform.Core;
using BayRush.Platform.Scenes;

namespace BayRush.Platform.Audio;

/// <summary>
/// An engine's sound: the device (silent until a host sets a real one) and the global pause. Sounds
/// started while paused stay silent until the pause lifts; a scene load keeps the pause. An interstitial
/// holds the sound on top of the game's own pause, which is what plays again when the card closes.
/// </summary>
public sealed class AudioSystem
{
    private IAudioDevice device;
    private bool paused;
    private bool held;

    internal AudioSystem(EngineCore engine)
    {
        device = new SilentAudioDevice(() => engine.Time.unscaledTime);
        engine.SceneManager.Assets.Register(AudioClip.Load);
        engine.SceneManager.Assets.RegisterMade("synth", Synth.ByName);
    }

    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            device = value;
            device.SetPaused(Silenced);
        }
    }

    /// <summary>The global audio pause, as the game set it.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
                return;
            bool was = Silenced;
            paused = value;
            if (Silenced != was)
                device.SetPaused(Silenced);
        }
    }

    /// <summary>An interstitial is up: every voice is paused whatever <see cref="Paused"/> says.</summary>
    public bool Held
    {
        get => held;
        internal set
        {
            if (held == value)
                return;
            bool was = Silenced;
            held = value;
            if (Silenced != was)
                device.SetPaused(Silenced);
        }
    }

    /// <summary>Whether sound is paused now, by the game or by an interstitial.</summary>
    public bool Silenced => paused || held;
}
