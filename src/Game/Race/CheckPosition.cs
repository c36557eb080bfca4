using BayRush.Platform.Core;

namespace BayRush.Game.Race;

/// <summary>The course exit check on the player's car: driving out through the end gate wins.</summary>
public sealed class CheckPosition : Component
{
    public RaceController? raceController;
    public bool isRaceOver;

    protected override void Start() => raceController = FindObjectOfType<RaceController>();

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("EndTrigger"))
            return;
        isRaceOver = true;
        if (raceController == null)
            return;
        raceController.startClock = false;
        raceController.raceCompleted = true;
        raceController.raceWon = true;
        raceController.EndRace();
    }
}
