using BayRush.Platform.Core;

namespace BayRush.Game.Elevator;

/// <summary>
/// Keeps a scenery elevator looking alive: starts its unit's panel demonstration a moment after the
/// scene starts, once the start arrival has run (every trip request stops the demonstration).
/// </summary>
public sealed class ElevatorSceneryDemo : Component
{
    public Elevator_UnitContoller? unit;
    /// <summary>Seconds of game time before the demonstration starts.</summary>
    public float delay = 2f;

    protected override void Start()
    {
        Invoke(nameof(StartDemonstration), delay);
    }

    public void StartDemonstration() => unit?.BPDemonstration(true);
}
