using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>
/// Eases both leaves of a door toward their targets, the same share of the gap every physics step,
/// then reports to the door and removes itself.
/// </summary>
public sealed class Elevator_DoorOpen_Motor : Component
{
    private const float Arrived = 0.0001f;
    private const float EaseRate = 3f;

    public Vector3 LTarget;
    public Vector3 RTarget;
    public Transform? L;
    public Transform? R;
    public Elevator_DoorOpen_Controller? DOC;

    /// <summary>Reported and removing itself: attached until the frame ends, but it moves nothing more.</summary>
    public bool Finished => finished;

    [NonSceneField] private bool finished;

    public void ApplyParam(Vector3 _lt, Vector3 _rt, Transform _l, Transform _r, Elevator_DoorOpen_Controller _doc)
    {
        LTarget = _lt;
        RTarget = _rt;
        L = _l;
        R = _r;
        DOC = _doc;
    }

    protected override void FixedUpdate()
    {
        if (finished)
            return;
        if (Vector3.Distance(LTarget, L!.LocalPosition) < Arrived && Vector3.Distance(RTarget, R!.LocalPosition) < Arrived)
        {
            finished = true;
            DOC?.MotorDone();
            Destroy(this);
            return;
        }
        float t = MathF.Min(1f, EaseRate * Time.DeltaTime);
        L.LocalPosition = Vector3.Lerp(L.LocalPosition, LTarget, t);
        R!.LocalPosition = Vector3.Lerp(R.LocalPosition, RTarget, t);
    }
}
