using BayRush.Platform.Core;

namespace BayRush.Game.Race;

/// <summary>
/// A sensor on one wheel: counts 25 towards the parking judge while its trigger overlaps the bay's spot
/// of the same name.
/// </summary>
public sealed class WheelParkingInPlace : Component
{
    public SceneObject? GroundParkingCollider;
    public CheckParkingPosition? checkParkingPosition;
    public bool inPosition;

    protected override void Start()
    {
        // The sensor and its spot share a name; skipping the car's own hierarchy guarantees the spot.
        GroundParkingCollider = FindByNameOutsideOwnHierarchy(Name);
        checkParkingPosition = FindObjectOfType<CheckParkingPosition>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (inPosition || !IsSpot(other))
            return;
        inPosition = true;
        if (checkParkingPosition != null)
            checkParkingPosition.carInPlacePercent += 25;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!inPosition || !IsSpot(other))
            return;
        inPosition = false;
        if (checkParkingPosition != null)
            checkParkingPosition.carInPlacePercent -= 25;
    }

    private bool IsSpot(Collider other) => GroundParkingCollider != null && other.SceneObject == GroundParkingCollider;
}
