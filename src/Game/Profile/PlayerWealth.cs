using BayRush.Platform.Core;

namespace BayRush.Game.Profile;

/// <summary>
/// The player's credits and car count, loaded once when the scene starts. It never writes the store;
/// the showroom updates the fields in memory next to its own writes.
/// </summary>
public sealed class PlayerWealth : Component
{
    public int creditsInPossession;
    public int carsInPossession;
    public int currentActiveCar;

    protected override void Awake()
    {
        creditsInPossession = Prefs.GetInt(StoredKeys.CreditsTotal, StoredKeys.CreditsTotalDefault);
        carsInPossession = Prefs.GetInt(StoredKeys.CarsInPossession, StoredKeys.CarsInPossessionDefault);
        currentActiveCar = Prefs.GetInt(StoredKeys.CurrentCar, StoredKeys.CurrentCarDefault);
    }
}
