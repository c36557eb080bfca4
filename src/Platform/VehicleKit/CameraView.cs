namespace BayRush.Platform.VehicleKit;

/// <summary>The follow camera's views, in the order the view key cycles through them.</summary>
public enum CameraView
{
    /// <summary>Behind and above the car.</summary>
    Chase = 0,

    /// <summary>High above the car, looking straight down, the car's front to the top of the screen.</summary>
    TopDown = 1,

    /// <summary>Low and close behind the rear bumper.</summary>
    CloseChase = 2,
}
