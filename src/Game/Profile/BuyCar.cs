using BayRush.Platform.Core;

namespace BayRush.Game.Profile;

/// <summary>
/// The Buy button's purchase: the displayed car's price comes off the credits, the car is marked owned
/// and becomes the active one, and the profile in memory follows so a second purchase sees what is left.
/// </summary>
public sealed class BuyCar : Component
{
    public CarPossessionStatus? carStatus;
    public PlayerWealth? playerWealth;
    public MainMenuController? mainMenuController;
    public CarSelection? carSelection;
    public int newCreditsTotal;

    protected override void Start()
    {
        carStatus = FindObjectOfType<CarPossessionStatus>();
        playerWealth = FindObjectOfType<PlayerWealth>();
        mainMenuController = FindObjectOfType<MainMenuController>();
        carSelection = FindObjectOfType<CarSelection>();
    }

    public void BuyActiveCar()
    {
        // Only the displayed car is active, so the first found is the one on the turntable.
        carStatus = FindObjectOfType<CarPossessionStatus>();
        if (carStatus == null || playerWealth == null || carSelection == null)
            return;
        // The button is not interactable then, but a stored active car can show it for a car the
        // player cannot pay for: the purchase itself refuses too.
        if (carStatus.carAlreadyInPossession || carStatus.carValue > playerWealth.creditsInPossession)
            return;
        newCreditsTotal = playerWealth.creditsInPossession - carStatus.carValue;
        if (mainMenuController?.coinsText != null)
            mainMenuController.coinsText.Text = newCreditsTotal + " €";
        carStatus.carAlreadyInPossession = true;
        carStatus.carOwned = 1;

        // One save: a crash leaves the car bought and paid for, or neither.
        using (Prefs.Transaction())
        {
            Prefs.SetInt(StoredKeys.OwnedCar(carStatus.carNumber), 1);
            Prefs.SetInt(StoredKeys.CreditsTotal, newCreditsTotal);
            Prefs.SetInt(StoredKeys.CarsInPossession, playerWealth.carsInPossession + 1);
            Prefs.SetInt(StoredKeys.ActiveCar, carSelection.carDisplay);
        }

        playerWealth.creditsInPossession = newCreditsTotal;
        playerWealth.carsInPossession++;
        SceneObject.SetActive(false);
    }
}
