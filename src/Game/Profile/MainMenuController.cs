using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Game.Profile;

/// <summary>
/// Shows the credits and switches the menu between its buttons, the showroom, the options panel, the
/// level select and the quit dialog. The main buttons take no clicks while a panel or the dialog is open.
/// </summary>
public sealed class MainMenuController : Component
{
    public PlayerWealth? playerWealth;
    public Label? coinsText;
    public Group? mainMenu;
    public SceneObject? carSelection;
    public SceneObject? optionsMenu;
    public SceneObject? quitMenu;
    /// <summary>The level select panel; like the options it takes the showroom's place while open.</summary>
    public SceneObject? levelsMenu;

    protected override void Start()
    {
        playerWealth = FindObjectOfType<PlayerWealth>();
        if (coinsText != null && playerWealth != null)
            coinsText.Text = playerWealth.creditsInPossession + " €";
        SetMenuInteractable(true);
        optionsMenu?.SetActive(false);
        levelsMenu?.SetActive(false);
    }

    public void OptionsMenuOpen()
    {
        optionsMenu?.SetActive(true);
        SetMenuInteractable(false);
        carSelection?.SetActive(false);
    }

    public void OptionsMenuClose()
    {
        optionsMenu?.SetActive(false);
        SetMenuInteractable(true);
        carSelection?.SetActive(true);
    }

    public void LevelsMenuOpen()
    {
        levelsMenu?.SetActive(true);
        SetMenuInteractable(false);
        carSelection?.SetActive(false);
    }

    public void LevelsMenuClose()
    {
        levelsMenu?.SetActive(false);
        SetMenuInteractable(true);
        carSelection?.SetActive(true);
    }

    public void QuitGame()
    {
        SetMenuInteractable(false);
        quitMenu?.SetActive(true);
    }

    public void QuitCancel()
    {
        SetMenuInteractable(true);
        quitMenu?.SetActive(false);
    }

    private void SetMenuInteractable(bool on)
    {
        if (mainMenu != null)
            mainMenu.interactable = on;
    }
}
