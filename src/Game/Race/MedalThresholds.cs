namespace BayRush.Game.Race;

/// <summary>
/// A level's medal times in seconds, slowest last, and whether its gold also needs a run without a
/// counted collision (the parking levels).
/// </summary>
public readonly record struct MedalThresholds(float Gold, float Silver, float Bronze, bool GoldNeedsNoCollision);
