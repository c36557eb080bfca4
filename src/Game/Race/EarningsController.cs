using BayRush.Game.Profile;
using BayRush.Platform.Core;

namespace BayRush.Game.Race;

/// <summary>
/// The run's credits: coins collected on the way and the finish bonus for every whole second left,
/// stored as the new total at the end of the race, won or lost.
/// </summary>
/// <remarks>
/// <see cref="RaceEarnings"/> changes none of its inputs, so calling it again for the same race end stores
/// and shows the same values.
/// </remarks>
public sealed class EarningsController : Component
{
    public PlayerWealth? playerWealth;
    public UIManager? uIManager;
    public RaceController? raceController;
    public int creditsTotal;
    public int bonusCreditsEarned;
    public int coinsCreditsEarned;
    public int levelCompletedCoinsTotal;
    public int finishBonus = 500;

    protected override void Start()
    {
        playerWealth = FindObjectOfType<PlayerWealth>();
        raceController = FindObjectOfType<RaceController>();
        uIManager = FindObjectOfType<UIManager>();
        if (playerWealth != null)
            creditsTotal = playerWealth.creditsInPossession;
    }

    public void AddCoins(int coinsAdded) => coinsCreditsEarned += coinsAdded;

    public void RaceEarnings()
    {
        int secondsLeft = raceController != null ? ClockText.RoundToInt(raceController.timeLimit) : 0;
        bonusCreditsEarned = finishBonus * secondsLeft;
        levelCompletedCoinsTotal = coinsCreditsEarned + bonusCreditsEarned + creditsTotal;
        Prefs.SetInt(StoredKeys.CreditsTotal, levelCompletedCoinsTotal);
        uIManager?.ShowCreditsEarned(creditsTotal, bonusCreditsEarned, coinsCreditsEarned, levelCompletedCoinsTotal);
    }
}
