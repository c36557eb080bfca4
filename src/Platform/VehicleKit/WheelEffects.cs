using System.Numerics;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.VehicleKit;

/// <summary>
/// What a slipping tyre shows and sounds like: smoke puffs, a dark trail left on the ground and a skid
/// sound. Sits on a wheel collider's object; the car's drive calls it once per fixed step.
/// </summary>
/// <remarks>
/// Without a <see cref="smoke"/> system or a <see cref="skidSound"/> source of its own it makes them
/// before the first frame (a looping synthesised skid). The trail is a world-space ribbon that the car
/// leaves behind and that goes when the car goes; each mark fades in and out at its ends and fades
/// away as it ages.
/// </remarks>
public sealed class WheelEffects : Component
{
    [SceneField] public ParticleSystem? smoke;
    [SceneField] public AudioSource? skidSound;
    /// <summary>Seconds between two puffs while the tyre slips.</summary>
    [SceneField] public float smokeInterval = 0.06f;
    [SceneField] public float trailWidth = 0.22f;
    [SceneField] public Color trailColor = new(20, 20, 20, 190);
    /// <summary>Trail points kept; the oldest mark fades out of existence when the ribbon is full.</summary>
    [SceneField] public int trailPoints = 200;
    /// <summary>A new trail point is laid after the tyre moved this far, in metres.</summary>
    [SceneField] public float trailSpacing = 0.2f;
    /// <summary>Metres over which a mark fades in where the skid starts and out where it stops.</summary>
    [SceneField] public float trailEndFade = 0.8f;
    /// <summary>Seconds a mark lasts before it has faded away; 0 keeps it until the ribbon is full.</summary>
    [SceneField] public float trailLifetime = 20f;

    [NonSceneField] private WheelCollider? wheel;
    [NonSceneField] private StripMesh? trail;
    [NonSceneField] private SceneObject? trailObject;
    [NonSceneField] private bool skidding;
    [NonSceneField] private Vector3 lastTrailPoint;
    [NonSceneField] private double lastSmokeTime = double.NegativeInfinity;

    /// <summary>True from a smoke emission until <see cref="EndSkidTrail"/>: the trail is being laid.</summary>
    public bool Skidding => skidding;

    public bool IsSkidSoundPlaying => skidSound != null && skidSound.IsPlaying;

    /// <summary>The ribbon the tyre leaves; null before the first frame.</summary>
    public StripMesh? Trail => trail;

    /// <summary>Puffs smoke at the contact patch and lays the skid trail there.</summary>
    /// <remarks>Fixed step. Allocates nothing.</remarks>
    public void EmitTyreSmoke()
    {
        EnsureParts();
        Vector3 at;
        Vector3 normal = Vector3.UnitY;
        bool grounded = wheel!.GetGroundHit(out WheelHit hit);
        if (grounded)
        {
            at = hit.Point;
            normal = hit.Normal;
        }
        else
        {
            wheel.GetWorldPose(out at, out _);
        }

        double now = Time.TimeSinceStartPrecise;
        if (now - lastSmokeTime >= smokeInterval)
        {
            lastSmokeTime = now;
            Vector3 velocity = wheel.AttachedRigidbody?.Velocity ?? Vector3.Zero;
            // Out of the back of the tyre, not inside it: behind the way the car moves, or behind the
            // way the tyre spins when it spins on the spot.
            Vector3 back = velocity - (normal * Vector3.Dot(velocity, normal));
            if (back.LengthSquared() > 0.25f)
                back = -Vector3.Normalize(back);
            else
                back = grounded ? hit.ForwardDir * (wheel.Rpm >= 0f ? -1f : 1f) : Vector3.Zero;
            Vector3 from = at + (back * wheel.Radius) + (normal * (wheel.Radius * 0.4f));
            smoke!.Emit(from, velocity * 0.2f);
        }

        if (!grounded)
        {
            EndSkidTrail();
            return;
        }
        // Lifted a hair off the road so it does not flicker into it.
        Vector3 mark = at + (normal * 0.02f);
        if (!skidding || Vector3.DistanceSquared(mark, lastTrailPoint) >= trailSpacing * trailSpacing)
        {
            trail!.Add(mark, hit.SidewaysDir, trailWidth, trailColor, normal);
            lastTrailPoint = mark;
        }
        skidding = true;
    }

    /// <summary>Starts the skid sound from the beginning.</summary>
    public void PlaySkidSound()
    {
        EnsureParts();
        skidSound!.Play();
    }

    public void StopSkidSound() => skidSound?.Stop();

    /// <summary>Lifts the trail: the next skid starts a new mark.</summary>
    public void EndSkidTrail()
    {
        if (!skidding)
            return;
        skidding = false;
        trail?.Break();
    }

    protected internal override void Start() => EnsureParts();

    // Ageing is drawn state only, so it runs per frame and never touches the drive.
    protected internal override void Update() => trail?.Age(Time.DeltaTime);

    protected internal override void OnDestroy()
    {
        if (trailObject != null)
            Destroy(trailObject);
    }

    private void EnsureParts()
    {
        if (trail != null)
            return;
        wheel = GetComponent<WheelCollider>() ?? throw new InvalidOperationException($"{Name}: {nameof(WheelEffects)} belongs on an object with a {nameof(WheelCollider)}.");
        if (smoke == null)
            smoke = GetComponent<ParticleSystem>() ?? AddComponent<ParticleSystem>();
        if (skidSound == null)
        {
            skidSound = GetComponent<AudioSource>();
            if (skidSound == null)
            {
                skidSound = AddComponent<AudioSource>();
                skidSound.clip = Synth.Skid;
                skidSound.loop = true;
                skidSound.volume = 0.6f;
            }
        }
        trail = new StripMesh(Math.Max(2, trailPoints), uvLength: 1f) { EndFade = trailEndFade, Lifetime = trailLifetime };
        // The trail lies in the world, so it hangs under no car part.
        trailObject = SceneObject.Create(Engine, Name + " Skid Trail");
        var renderer = trailObject.AddComponent<MeshRenderer>();
        renderer.transparent = true;
        renderer.castShadows = false;
        renderer.Mesh = trail.Mesh;
    }
}
