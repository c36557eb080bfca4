namespace BayRush.Game.Tests.Elevator;

/// <summary>
/// The elevator's settings are process-wide statics: every test that creates an elevator system runs
/// in this collection, one at a time and never beside another collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ElevatorCollection
{
    public const string Name = "Elevator statics";
}
