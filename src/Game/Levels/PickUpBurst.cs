using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Levels;

/// <summary>
/// The sparkle left where a coin was taken: one burst from the particle system on the same object,
/// then the object removes itself once the last spark has faded.
/// </summary>
public sealed class PickUpBurst : Component
{
    public int sparks = 14;
    public float lifetime = 1.2f;

    [NonSceneField] private float age;

    protected override void Start()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles == null)
            return;
        Vector3 at = Transform.Position;
        for (int i = 0; i < sparks; i++)
            particles.Emit(at);
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= lifetime)
            Destroy(SceneObject);
    }
}
