using BayRush.Platform.Audio;
using BayRush.Platform.Core;

namespace BayRush.Platform.VehicleKit;

/// <summary>
/// A looping engine note whose pitch follows the car's revs and whose volume follows the accelerator.
/// Uses the object's own audio source, or makes one with the synthesised engine loop.
/// </summary>
public sealed class EngineSound : Component
{
    [SceneField] public float lowPitch = 0.7f;
    [SceneField] public float highPitch = 2.4f;
    [SceneField] public float idleVolume = 0.25f;
    [SceneField] public float fullVolume = 0.7f;

    [NonSceneField] private IVehicleReadings? car;
    [NonSceneField] private AudioSource? source;

    public float CurrentPitch => source?.pitch ?? lowPitch;
    public float CurrentVolume => source?.volume ?? idleVolume;

    protected internal override void Start()
    {
        car = GetComponentInParent<IVehicleReadings>() ?? throw new InvalidOperationException($"{Name}: an {nameof(EngineSound)} belongs on a car.");
        source = GetComponent<AudioSource>();
        if (source == null)
        {
            source = AddComponent<AudioSource>();
            source.clip = Synth.EngineLoop;
        }
        source.loop = true;
        source.pitch = lowPitch;
        source.volume = idleVolume;
        source.Play();
    }

    protected internal override void Update()
    {
        float pitch = lowPitch + ((highPitch - lowPitch) * Math.Clamp(car!.Revs, 0f, 1f));
        float volume = idleVolume + ((fullVolume - idleVolume) * Math.Clamp(car.AccelInput, 0f, 1f));
        // The device is told only of real changes.
        if (MathF.Abs(pitch - source!.pitch) > 1e-3f)
            source.Pitch = pitch;
        if (MathF.Abs(volume - source.volume) > 1e-3f)
            source.Volume = volume;
    }
}
