using BayRush.Game.Profile;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;

namespace BayRush.Game.Race;

/// <summary>
/// Loops the race music on this object's audio source when the stored music switch is on; the
/// game's sound option silences it with every other sound. It steps back under the result panel so
/// the finish can be heard.
/// </summary>
public sealed class RaceMusic : Component
{
    private const float UnderPanel = 0.4f;

    [NonSceneField] private AudioSource? source;
    [NonSceneField] private RaceController? race;
    [NonSceneField] private float volume;
    [NonSceneField] private bool ducked;

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        race = FindObjectOfType<RaceController>();
        if (source == null || Prefs.GetInt(StoredKeys.MusicPlaying, StoredKeys.MusicPlayingDefault) != 1)
            return;
        volume = source.Volume;
        source.Loop = true;
        source.Play();
    }

    protected override void LateUpdate()
    {
        if (ducked || source == null || race == null || !race.raceCompleted)
            return;
        ducked = true;
        source.Volume = volume * UnderPanel;
    }
}
