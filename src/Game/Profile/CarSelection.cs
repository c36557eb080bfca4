using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Game.Profile;

/// <summary>
/// Browses the showroom: one car shown at a time, its ratings on the sliders, a price and a Buy button
/// for a car not owned. Landing on an owned car makes it the one the levels give the player.
/// </summary>
public sealed class CarSelection : Component
{
    public PlayerWealth? playerWealth;
    public Label? carPriceText;
    public SceneObject? prevCarArrow;
    public SceneObject? nextCarArrow;
    public SceneObject? buyCarButton;
    public Slider? speedSlider;
    public Slider? powerSlider;
    public Slider? steerSlider;
    public List<SceneObject> allCars = new();
    public int carDisplay;

    protected override void Start()
    {
        if (carPriceText != null)
            carPriceText.Text = "";
        playerWealth = FindObjectOfType<PlayerWealth>();
        carDisplay = Prefs.GetInt(StoredKeys.ActiveCar, StoredKeys.ActiveCarDefault);
        if (carDisplay < 0 || carDisplay >= allCars.Count)
        {
            // Only a damaged store holds this; the levels fall back to the starter too.
            Log.Warning($"ActiveCar {carDisplay} is not a showroom car; showing car 0.");
            carDisplay = 0;
        }

        if (carDisplay == 0)
            prevCarArrow?.SetActive(false);
        if (carDisplay == allCars.Count - 1)
            nextCarArrow?.SetActive(false);

        HideAllCars();
        allCars[carDisplay].SetActive(true);

        var status = Displayed<CarPossessionStatus>();
        buyCarButton?.SetActive(!status.carAlreadyInPossession && carDisplay > 0);
        // A stored active car may be one the player does not own (an old or edited store): its Buy
        // button must follow the credits here as it does when browsing.
        SetBuyInteractable(status);
        ShowStats();
    }

    public void NextCar()
    {
        // At either end the press does nothing: the arrow is hidden there, but the operation can still be called.
        if (carDisplay >= allCars.Count - 1)
            return;
        HideAllCars();
        carDisplay++;
        if (prevCarArrow != null && !prevCarArrow.ActiveSelf)
            prevCarArrow.SetActive(true);
        if (carDisplay == allCars.Count - 1)
            nextCarArrow?.SetActive(false);
        ShowDisplayed();
    }

    public void PrevCar()
    {
        if (carDisplay <= 0)
            return;
        HideAllCars();
        carDisplay--;
        if (nextCarArrow != null && !nextCarArrow.ActiveSelf)
            nextCarArrow.SetActive(true);
        if (carDisplay == 0)
            prevCarArrow?.SetActive(false);
        ShowDisplayed();
    }

    private void ShowDisplayed()
    {
        // Showing the car refreshes its owned flag from the store before it is read here.
        allCars[carDisplay].SetActive(true);
        var status = Displayed<CarPossessionStatus>();
        if (status.carAlreadyInPossession)
        {
            if (carPriceText != null)
                carPriceText.Text = "";
            buyCarButton?.SetActive(false);
            Prefs.SetInt(StoredKeys.ActiveCar, carDisplay);
        }
        else
        {
            buyCarButton?.SetActive(true);
            if (carPriceText != null)
                carPriceText.Text = "Price: " + status.carValue + " €";
            SetBuyInteractable(status);
        }
        ShowStats();
    }

    private void SetBuyInteractable(CarPossessionStatus status)
    {
        var button = buyCarButton?.GetComponent<Button>();
        if (button != null)
            button.interactable = playerWealth != null && playerWealth.creditsInPossession >= status.carValue;
    }

    private void ShowStats()
    {
        var stats = Displayed<CarStats>();
        if (speedSlider != null)
            speedSlider.Value = stats.speed;
        if (powerSlider != null)
            powerSlider.Value = stats.power;
        if (steerSlider != null)
            steerSlider.Value = stats.steering;
    }

    private void HideAllCars()
    {
        for (int i = 0; i < allCars.Count; i++)
            allCars[i].SetActive(false);
    }

    private T Displayed<T>() where T : Component =>
        allCars[carDisplay].GetComponent<T>()
        ?? throw new InvalidOperationException($"showroom car '{allCars[carDisplay].Name}' has no {typeof(T).Name}");
}
