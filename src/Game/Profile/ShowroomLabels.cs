using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;

namespace BayRush.Game.Profile;

/// <summary>
/// Says what the showroom's browsing means: the shown car's name with "Selected" or "Owned", a strip of
/// every car with its state or price, and, while a car not owned is on the turntable, which car Play
/// will race (the last one selected, since browsing onto a car for sale does not select it).
/// </summary>
public sealed class ShowroomLabels : Component
{
    public CarSelection? carSelection;
    /// <summary>The cars' names in showroom order.</summary>
    public List<string> carNames = new();
    public Label? carNameText;
    public Label? carStatusText;
    public Label? playHintText;
    public SceneObject? playHintPanel;
    /// <summary>One name, state and frame per car, in showroom order.</summary>
    public List<Label> chipNames = new();
    public List<Label> chipStates = new();
    public List<Image> chipFrames = new();
    public Color chipColor = new(16, 24, 40, 208);
    public Color chipShownColor = new(52, 80, 138, 240);
    public Color selectedColor = new(255, 216, 74);
    public Color ownedColor = new(255, 255, 255);
    public Color priceColor = new(128, 144, 176);

    public const string Selected = "Selected";
    public const string Owned = "Owned";
    public const string NotOwned = "Not owned";

    [NonSceneField] private bool[] owned = [];
    [NonSceneField] private string[] playHints = [];
    [NonSceneField] private string[] prices = [];
    [NonSceneField] private int active;
    [NonSceneField] private int shown = -1;
    [NonSceneField] private bool shownOwned;

    protected override void Start()
    {
        carSelection ??= FindObjectOfType<CarSelection>();
        if (carSelection == null)
            return;
        var cars = carSelection.allCars;
        owned = new bool[cars.Count];
        playHints = new string[cars.Count];
        prices = new string[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            var status = cars[i].GetComponent<CarPossessionStatus>();
            int number = status?.carNumber ?? i + 1;
            // The starter is owned without a key; the others as the store says (their objects start hidden,
            // so their own flags are not read yet).
            owned[i] = number == 1 || Prefs.GetInt(StoredKeys.OwnedCar(number), StoredKeys.OwnedCarNumberDefault) != 0;
            playHints[i] = "Play races your " + CarName(i);
            prices[i] = (status?.carValue ?? 0) + " €";
            if (i < chipNames.Count)
                chipNames[i].Text = CarName(i);
        }
        shown = -1;
    }

    protected override void Update()
    {
        if (carSelection == null || owned.Length == 0)
            return;
        int display = carSelection.carDisplay;
        if (display < 0 || display >= owned.Length)
            return;
        var status = carSelection.allCars[display].GetComponent<CarPossessionStatus>();
        bool displayOwned = status != null && status.carAlreadyInPossession;
        if (display == shown && displayOwned == shownOwned)
            return;

        // Only a browse or a purchase gets here: the store then holds the car the levels will give.
        shown = display;
        shownOwned = displayOwned;
        if (displayOwned)
            owned[display] = true;
        active = Prefs.GetInt(StoredKeys.ActiveCar, StoredKeys.ActiveCarDefault);
        if (active < 0 || active >= owned.Length)
            active = 0;
        Refresh();
    }

    private void Refresh()
    {
        bool forSale = !owned[shown];
        carNameText?.Text = CarName(shown);
        carStatusText?.Text = State(shown, NotOwned);
        if (carStatusText != null)
            carStatusText.color = forSale ? priceColor : selectedColor;
        playHintText?.Text = forSale ? playHints[active] : "";
        playHintPanel?.SetActive(forSale);

        for (int i = 0; i < chipStates.Count && i < owned.Length; i++)
        {
            var state = chipStates[i];
            state.Text = State(i, prices[i]);
            state.color = i == active ? selectedColor : owned[i] ? ownedColor : priceColor;
        }
        for (int i = 0; i < chipFrames.Count; i++)
            chipFrames[i].color = i == shown ? chipShownColor : chipColor;
    }

    // "Selected" for the car the levels give, "Owned" for another owned car, else what the caller gives.
    private string State(int car, string otherwise) =>
        car == active && owned[car] ? Selected : owned[car] ? Owned : otherwise;

    private string CarName(int car) => car < carNames.Count ? carNames[car] : "Car " + (car + 1);
}
