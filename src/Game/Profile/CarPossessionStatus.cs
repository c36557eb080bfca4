using BayRush.Platform.Core;

namespace BayRush.Game.Profile;

/// <summary>
/// A showroom car's number, price and owned flag. The flag is read back from the store every time the
/// car is shown, so a purchase made while another car was on display is seen.
/// </summary>
public sealed class CarPossessionStatus : Component
{
    public int carNumber;
    public bool carAlreadyInPossession;
    public int carOwned;
    public int carValue;

    protected override void Awake()
    {
        // The starter car is owned without asking the store.
        if (carNumber == 1)
            carOwned = 1;
    }

    protected override void OnEnable()
    {
        if (carNumber != 1)
            carOwned = Prefs.GetInt(StoredKeys.OwnedCar(carNumber), StoredKeys.OwnedCarNumberDefault);
        carAlreadyInPossession = carOwned != 0;
        Prefs.SetInt(StoredKeys.OwnedCar(carNumber), carOwned);
    }
}
