using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Platform.VehicleKit;

/// <summary>
/// Trails the object tagged <see cref="targetTag"/> from behind and above, catching up at
/// <see cref="moveSpeed"/> and swinging round behind it at <see cref="turnSpeed"/>.
/// </summary>
/// <remarks>
/// The car is placed at run time, so the rig looks for it itself: before the first frame and again
/// whenever it has none. Runs late in the frame, after the car moved.
/// </remarks>
public sealed class FollowCameraRig : Component
{
    public string targetTag = "Player";
    /// <summary>How quickly the rig closes on its spot behind the car, per second.</summary>
    public float moveSpeed = 4f;
    /// <summary>How quickly the rig swings behind the car's heading, per second.</summary>
    public float turnSpeed = 2.5f;
    public float distance = 7f;
    public float height = 2.8f;
    /// <summary>Height above the car's origin the rig looks at.</summary>
    public float lookHeight = 1f;

    [NonSceneField] private Transform? target;
    [NonSceneField] private Vector3 heading = Vector3.UnitZ;

    /// <summary>The car followed now; null until one is found.</summary>
    public Transform? Target => target;

    protected internal override void Start() => FindTarget();

    protected internal override void LateUpdate()
    {
        if (target == null || !target.SceneObject.IsAlive)
        {
            if (!FindTarget())
                return;
        }
        float dt = Time.DeltaTime;
        Vector3 wanted = FlatForward(target!);
        heading = Vector3.Normalize(Vector3.Lerp(heading, wanted, MathX.Clamp01(turnSpeed * dt)) + (wanted * 1e-4f));
        Transform.Position = Vector3.Lerp(Transform.Position, Spot(), MathX.Clamp01(moveSpeed * dt));
        Transform.LookAt(target!.Position + (Vector3.UnitY * lookHeight));
    }

    private bool FindTarget()
    {
        target = FindWithTag(targetTag)?.Transform;
        if (target == null)
            return false;
        // A new car: start behind it instead of flying in from wherever the rig stood.
        heading = FlatForward(target);
        Transform.Position = Spot();
        Transform.LookAt(target.Position + (Vector3.UnitY * lookHeight));
        return true;
    }

    private Vector3 Spot() => target!.Position - (heading * distance) + (Vector3.UnitY * height);

    private Vector3 FlatForward(Transform t)
    {
        Vector3 f = t.Forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : heading;
    }
}
