namespace BayRush.Platform.Physics;

/// <summary>The parts of a physics step, for a benchmark's breakdown of where a step goes.</summary>
internal enum PhysicsStage
{
    SyncColliders,
    SyncBodies,
    FarCars,
    WheelsPrepare,
    JitterStep,
    WriteBack,
    TriggerPairs,
    CollisionStarts,
    Deliver,
    Count,
}
