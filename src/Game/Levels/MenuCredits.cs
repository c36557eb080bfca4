using BayRush.Game.Profile;
using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Game.Levels;

/// <summary>Shows the loaded credits on the stand-in main menu, as the amount followed by " €".</summary>
public sealed class MenuCredits : Component
{
    public Label? creditsText;

    protected override void Start()
    {
        var wealth = FindObjectOfType<PlayerWealth>();
        if (creditsText != null && wealth != null)
            creditsText.Text = wealth.creditsInPossession + " €";
    }
}
