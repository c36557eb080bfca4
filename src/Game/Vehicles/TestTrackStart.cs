using BayRush.Platform.Core;

namespace BayRush.Game.Vehicles;

/// <summary>
/// The test track's start line: places the car last chosen in the showroom (stored under "ActiveCar") at
/// this object's pose and hands the player the controls at once, with no countdown.
/// </summary>
public sealed class TestTrackStart : Component
{
    public SceneObject[] playerCars = Array.Empty<SceneObject>();
    public int activeCar;
    public CarController? car;

    protected override void Awake()
    {
        activeCar = Prefs.GetInt("ActiveCar", 0);
        // A stored index this track has no car for falls back to the starter rather than failing.
        if (activeCar < 0 || activeCar >= playerCars.Length)
            activeCar = 0;
        if (playerCars.Length == 0)
            return;
        var placed = Instantiate(playerCars[activeCar], Transform.Position, Transform.Rotation);
        car = placed.GetComponent<CarController>();
    }

    protected override void Start()
    {
        if (car != null)
            car.controlsEnabled = true;
    }
}
