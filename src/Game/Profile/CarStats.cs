using BayRush.Platform.Core;

namespace BayRush.Game.Profile;

/// <summary>A showroom car's ratings, shown on the three sliders.</summary>
public sealed class CarStats : Component
{
    public int speed;
    public int power;
    public int steering;
}
