using BayRush.Platform.Core;

namespace BayRush.Game.Race;

/// <summary>
/// On a rival car: marks the course exit check when the rival leaves the end gate. Nothing reads the
/// mark, so a rival finishing first neither ends nor loses the player's race.
/// </summary>
public sealed class EnemyRacePositionCheck : Component
{
    public CheckPosition? checkPosition;

    protected override void Start() => checkPosition = FindObjectOfType<CheckPosition>();

    protected override void OnTriggerExit(Collider other)
    {
        // A parking level has no exit check; the rival then marks nothing.
        if (checkPosition != null && other.CompareTag("EndTrigger"))
            checkPosition.isRaceOver = true;
    }
}
