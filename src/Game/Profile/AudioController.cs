using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Game.Profile;

/// <summary>
/// The menu's music and sound switches: each shows or hides a container of audio sources and is kept
/// in the store, so the menu comes back as the player left it.
/// </summary>
public sealed class AudioController : Component
{
    public SceneObject? musicContainer;
    public SceneObject? soundContainer;
    public Toggle? musicToggle;
    public Toggle? soundToggle;
    public int musicPlaying = 1;
    public int soundPlaying = 1;

    protected override void Awake()
    {
        musicPlaying = Prefs.GetInt(StoredKeys.MusicPlaying, musicPlaying);
        soundPlaying = Prefs.GetInt(StoredKeys.SoundPlaying, soundPlaying);
    }

    protected override void Start()
    {
        // Showing a stored "off" must not reach the toggles' bindings, which would flip it back on.
        if (musicPlaying == 0)
        {
            musicContainer?.SetActive(false);
            musicToggle?.SetIsOnWithoutNotify(false);
        }
        if (soundPlaying == 0)
        {
            soundContainer?.SetActive(false);
            soundToggle?.SetIsOnWithoutNotify(false);
        }
    }

    public void MusicControl()
    {
        musicPlaying = Flip(musicPlaying, musicContainer);
        Prefs.SetInt(StoredKeys.MusicPlaying, musicPlaying);
    }

    public void SoundControl()
    {
        soundPlaying = Flip(soundPlaying, soundContainer);
        Prefs.SetInt(StoredKeys.SoundPlaying, soundPlaying);
    }

    private static int Flip(int playing, SceneObject? container)
    {
        // A value the switch never writes is left alone.
        if (playing == 0)
        {
            container?.SetActive(true);
            return 1;
        }
        if (playing == 1)
        {
            container?.SetActive(false);
            return 0;
        }
        return playing;
    }
}
