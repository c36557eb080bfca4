namespace BayRush.Platform.Input;

/// <summary>The on-screen driving controls a touch screen offers.</summary>
public enum TouchControl
{
    SteerLeft,
    SteerRight,
    Accelerate,
    Brake,
}
