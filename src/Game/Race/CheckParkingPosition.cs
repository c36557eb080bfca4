using BayRush.Game.Vehicles;
using BayRush.Platform.Core;

namespace BayRush.Game.Race;

/// <summary>
/// The parking judge on the player's car: wins after three seconds in total with all four wheels in the
/// bay and the car nearly at rest, loses on the fourth counted collision or above the speed limit.
/// </summary>
/// <remarks>
/// It has no end-of-race guard on purpose: while the game is frozen nothing it reads changes, so a
/// repeated win or loss repeats the same result.
/// </remarks>
public sealed class CheckParkingPosition : Component
{
    public const float SpeedLimit = 29f;
    public const float RestSpeed = 1f;

    public RaceController? raceController;
    public CarController? carController;
    public int carInPlacePercent;
    public bool isRaceOver;
    public float timeParked = 3f;
    public int collisionsCount = 3;

    protected override void Start()
    {
        raceController = FindObjectOfType<RaceController>();
        carController = FindObjectOfType<CarController>();
    }

    protected override void Update()
    {
        float speed = carController != null ? carController.speed : 0f;
        if (speed > SpeedLimit)
            Finish(won: false, LossReason.TooFast);
        if (carInPlacePercent == 100)
        {
            // Never reset, so parked time adds up over separate visits to the bay.
            timeParked -= Time.DeltaTime;
            if (timeParked <= 0f && speed <= RestSpeed)
                Finish(won: true, LossReason.None);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.CompareTag("Obastacles") && !collision.CompareTag("ParkingCars"))
            return;
        collisionsCount -= 1;
        if (collisionsCount < 0)
            Finish(won: false, LossReason.TooManyCollisions);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("EndTrigger"))
            Finish(won: true, LossReason.None);
    }

    private void Finish(bool won, LossReason reason)
    {
        isRaceOver = true;
        if (raceController == null)
            return;
        if (!won)
            raceController.RecordLoss(reason);
        raceController.startClock = false;
        raceController.raceCompleted = true;
        raceController.raceWon = won;
        raceController.EndRace();
    }
}
