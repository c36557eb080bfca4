using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.VehicleKit;

/// <summary>
/// A small pool of camera-facing puffs (tyre smoke, a coin's sparkle): each one drifts, grows and fades
/// over its lifetime. The pool is made before the first frame; emitting and updating allocate nothing.
/// </summary>
/// <remarks>
/// Puffs move in the world, not with this object: they hang under it only so they go when it goes. When
/// the pool is full the oldest puff is reused.
/// </remarks>
public sealed class ParticleSystem : Component
{
    [SceneField] public int capacity = 40;
    /// <summary>Seconds a puff lives.</summary>
    [SceneField] public float lifetime = 1.4f;
    [SceneField] public float startSize = 0.45f;
    [SceneField] public float endSize = 2.2f;
    [SceneField] public Color startColor = new(235, 235, 235, 170);
    [SceneField] public Color endColor = new(215, 215, 215, 0);
    /// <summary>Velocity every puff starts with, world axes, in m/s.</summary>
    [SceneField] public Vector3 startVelocity = new(0f, 0.9f, 0f);
    /// <summary>Up to this much random speed is added in each direction.</summary>
    [SceneField] public float spread = 0.5f;
    /// <summary>Share of a puff's speed lost per second.</summary>
    [SceneField] public float drag = 1.5f;

    [NonSceneField] private Billboard[] puffs = Array.Empty<Billboard>();
    [NonSceneField] private Vector3[] positions = Array.Empty<Vector3>();
    [NonSceneField] private Vector3[] velocities = Array.Empty<Vector3>();
    [NonSceneField] private float[] ages = Array.Empty<float>();
    [NonSceneField] private int next;
    [NonSceneField] private int alive;

    /// <summary>Puffs showing now.</summary>
    public int AliveCount => alive;

    /// <summary>Starts one puff at a world point, moving with <paramref name="carriedVelocity"/> plus the system's own.</summary>
    /// <remarks>Any time after creation; free of allocation once the pool exists.</remarks>
    public void Emit(Vector3 position, Vector3 carriedVelocity = default)
    {
        EnsurePool();
        int i = next;
        next = (next + 1) % puffs.Length;
        if (ages[i] >= lifetime)
            alive++;
        ages[i] = 0f;
        positions[i] = position;
        var r = Random;
        velocities[i] = startVelocity + carriedVelocity
            + new Vector3(r.Range(-spread, spread), r.Range(-spread, spread) * 0.5f, r.Range(-spread, spread));
        var b = puffs[i];
        b.rotation = r.Range(0f, 360f);
        Show(i);
    }

    /// <summary>Makes the pool now (it is otherwise made before the first frame or at the first emit).</summary>
    public void Prepare() => EnsurePool();

    protected internal override void Start() => EnsurePool();

    protected internal override void Update()
    {
        if (alive == 0)
            return;
        float dt = Time.DeltaTime;
        float keep = MathF.Max(0f, 1f - (drag * dt));
        for (int i = 0; i < puffs.Length; i++)
        {
            if (ages[i] >= lifetime)
                continue;
            ages[i] += dt;
            if (ages[i] >= lifetime)
            {
                puffs[i].visible = false;
                alive--;
                continue;
            }
            velocities[i] *= keep;
            positions[i] += velocities[i] * dt;
            Show(i);
        }
    }

    /// <summary>A puff's size and colour at <paramref name="t"/> of its life (0 to 1).</summary>
    /// <remarks>
    /// It billows out fast and slows (ease-out), fades in over the first tenth so it never pops in, then
    /// thins out smoothly to the end colour.
    /// </remarks>
    public (float Size, Color Color) Look(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float grow = 1f - ((1f - t) * (1f - t));
        float size = startSize + ((endSize - startSize) * grow);
        var c = Color.Lerp(startColor, endColor, t);
        float fade = t * t * (3f - (2f * t));
        float alpha = ((startColor.A * (1f - fade)) + (endColor.A * fade)) * MathF.Min(1f, t / 0.1f);
        return (size, c with { A = (byte)Math.Clamp(MathF.Round(alpha), 0f, 255f) });
    }

    private void Show(int i)
    {
        var (size, color) = Look(ages[i] / lifetime);
        var b = puffs[i];
        b.visible = true;
        // A puff billows up as it grows: its lower edge stays where it started instead of sinking
        // into the road it came off.
        b.Transform.Position = positions[i] + new Vector3(0f, (size - startSize) * 0.5f, 0f);
        b.size = new Vector2(size, size);
        b.color = color;
    }

    private void EnsurePool()
    {
        if (puffs.Length > 0)
            return;
        int n = Math.Max(1, capacity);
        puffs = new Billboard[n];
        positions = new Vector3[n];
        velocities = new Vector3[n];
        ages = new float[n];
        var texture = SoftPuff.Texture;
        for (int i = 0; i < n; i++)
        {
            var obj = SceneObject.Create(Engine, "Puff");
            obj.Transform.SetParent(Transform, keepWorldPose: false);
            var b = obj.AddComponent<Billboard>();
            b.texture = texture;
            b.visible = false;
            puffs[i] = b;
            ages[i] = lifetime;
        }
    }
}
