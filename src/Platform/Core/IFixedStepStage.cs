namespace BayRush.Platform.Core;

/// <summary>
/// A system stepped inside each fixed step after the fixed-step calls, such as the physics world, which
/// also delivers its trigger and collision calls from here.
/// </summary>
public interface IFixedStepStage
{
    void Step(float deltaTime);
}
