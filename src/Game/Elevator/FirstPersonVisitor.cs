using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Game.Elevator;

/// <summary>
/// A person on foot for the elevator scenes: walks on the "Horizontal" and "Vertical" axes (WASD and
/// arrows), looks round with the mouse, falls under gravity and stands on whatever solid collider is
/// below. Its body is kinematic and moved here, so a car it rides carries it as its parent.
/// </summary>
/// <remarks>
/// The cursor is captured while the visitor walks, so the mouse turns the view as far as it goes with
/// no window edge in the way; Esc gives the cursor back and a click takes it again.
/// The object's origin is at the feet. Floors and walls are found by rays from inside the body (a ray
/// passes through the collider that holds its origin, so the body never sees itself); triggers are
/// ignored.
/// </remarks>
public sealed class FirstPersonVisitor : Component
{
    private const float KneeHeight = 0.5f;
    private const float ChestHeight = 1.3f;
    private const float SnapBelow = 0.1f;
    private const float MaxPitch = 80f;

    /// <summary>The camera, a child at eye height; it takes the pitch while the body takes the heading.</summary>
    public Transform? head;
    public float walkSpeed = 2.5f;
    public float radius = 0.3f;
    public float gravity = 9.81f;
    /// <summary>Degrees of turn per reference-canvas pixel of mouse travel.</summary>
    public float lookSensitivity = 0.15f;
    public float heading;
    public float pitch;
    public bool grounded;
    public float fallSpeed;
    /// <summary>Shown while the cursor is free, to say how to look round again.</summary>
    public SceneObject? freeCursorHint;

    protected override void OnEnable() => Input.CaptureCursor = true;

    protected override void OnDisable() => Input.CaptureCursor = false;

    protected override void Start()
    {
        heading = Transform.EulerAngles.Y;
        ApplyLook();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Input.CaptureCursor = false;
        else if (!Input.CaptureCursor && Input.GetMouseButtonDown(0))
            Input.CaptureCursor = true;
        if (freeCursorHint != null && freeCursorHint.ActiveSelf == Input.CaptureCursor)
            freeCursorHint.SetActive(!Input.CaptureCursor);

        // A free cursor is the player's to point with: only a captured one turns the view.
        Vector2 moved = Input.PointerDelta;
        if (!Input.CursorCaptured || moved == Vector2.Zero)
            return;
        heading = (heading + (moved.X * lookSensitivity)) % 360f;
        if (heading < 0f)
            heading += 360f;
        pitch = Math.Clamp(pitch + (moved.Y * lookSensitivity), -MaxPitch, MaxPitch);
        ApplyLook();
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        Vector3 at = Transform.Position;

        // Walk on the ground plane of the heading, stopping short of walls.
        Quaternion turn = Rotation.Euler(0f, heading, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, turn);
        Vector3 right = Vector3.Transform(Vector3.UnitX, turn);
        Vector3 wish = (forward * Input.GetAxis("Vertical")) + (right * Input.GetAxis("Horizontal"));
        if (wish.LengthSquared() > 1f)
            wish = Vector3.Normalize(wish);
        Vector3 step = wish * (walkSpeed * dt);
        step = Blocked(at, step);
        at += step;

        // Fall, or stand on what is below.
        fallSpeed += gravity * dt;
        float drop = fallSpeed * dt;
        var origin = at + new Vector3(0f, KneeHeight, 0f);
        if (Physics.Raycast(origin, -Vector3.UnitY, out var ground, KneeHeight + drop + SnapBelow, includeTriggers: false)
            && (grounded || ground.Distance <= KneeHeight + drop))
        {
            at.Y = ground.Point.Y;
            fallSpeed = 0f;
            grounded = true;
        }
        else
        {
            at.Y -= drop;
            grounded = false;
        }
        Transform.Position = at;
    }

    // Takes away the part of the step that would carry the body into a wall, at knee or chest height.
    private Vector3 Blocked(Vector3 at, Vector3 step)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            float length = step.Length();
            if (length < 1e-6f)
                return Vector3.Zero;
            Vector3 direction = step / length;
            if (!Wall(at, KneeHeight, direction, length, out var hit) && !Wall(at, ChestHeight, direction, length, out hit))
                return step;
            Vector3 normal = new(hit.Normal.X, 0f, hit.Normal.Z);
            if (normal.LengthSquared() < 1e-6f)
                return Vector3.Zero;
            normal = Vector3.Normalize(normal);
            float into = Vector3.Dot(step, normal);
            step -= normal * MathF.Min(0f, into);
        }
        return Vector3.Zero;
    }

    private bool Wall(Vector3 at, float height, Vector3 direction, float length, out RaycastHit hit) =>
        Physics.Raycast(at + new Vector3(0f, height, 0f), direction, out hit, radius + length, includeTriggers: false);

    private void ApplyLook()
    {
        // The body turns with the heading in the world; the head takes the pitch.
        var parentRotation = Transform.Parent?.Rotation ?? Quaternion.Identity;
        Transform.LocalRotation = Quaternion.Inverse(parentRotation) * Rotation.Euler(0f, heading, 0f);
        if (head != null)
            head.LocalRotation = Rotation.Euler(pitch, 0f, 0f);
    }
}
