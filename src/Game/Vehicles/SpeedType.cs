namespace BayRush.Game.Vehicles;

/// <summary>The unit of a car's speed and top speed.</summary>
public enum SpeedType
{
    MPH = 0,
    KPH = 1,
}
