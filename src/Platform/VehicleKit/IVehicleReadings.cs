namespace BayRush.Platform.VehicleKit;

/// <summary>
/// What a car's drive tells the pieces fitted to it (brake light, engine sound, mudguards). The kit finds
/// it on the car's object or above, so the drive itself can live in the game.
/// </summary>
/// <remarks>Read once a frame; an implementation answers from fields it already holds.</remarks>
public interface IVehicleReadings
{
    /// <summary>Footbrake amount of the last drive step, 0 to 1.</summary>
    float BrakeInput { get; }

    /// <summary>Engine revs, 0 to 1.</summary>
    float Revs { get; }

    /// <summary>Accelerator amount of the last drive step, 0 to 1.</summary>
    float AccelInput { get; }

    /// <summary>Steer angle of the front wheels in degrees; positive turns right.</summary>
    float CurrentSteerAngle { get; }
}
