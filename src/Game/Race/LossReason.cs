namespace BayRush.Game.Race;

/// <summary>Why a race was lost, so the result panel can say it.</summary>
public enum LossReason
{
    None,
    OutOfTime,
    TooFast,
    TooManyCollisions,
}
