using BayRush.Platform.Core;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Levels;

/// <summary>
/// The sparkle left where a coin was taken: each time the object is shown, one burst from the particle
/// system on the same object; once the last spark has faded the object hides itself, ready to be shown
/// again at the next coin.
/// </summary>
/// <remarks>The sparks are made when the object is, so a burst allocates nothing.</remarks>
public sealed class PickUpBurst : Component
{
    public int sparks = 14;
    public float lifetime = 1.2f;

    [NonSceneField] private float age;
    [NonSceneField] private ParticleSystem? particles;

    protected override void Awake()
    {
        particles = GetComponent<ParticleSystem>();
        particles?.Prepare();
    }

    protected override void OnEnable()
    {
        age = 0f;
        if (particles == null)
            return;
        var at = Transform.Position;
        for (int i = 0; i < sparks; i++)
            particles.Emit(at);
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= lifetime)
            SceneObject.SetActive(false);
    }
}
