using BayRush.Platform.Core;

namespace BayRush.Game.Tests.Ads;

/// <summary>Stands in for the menu's own controller: counts the two operations the ad buttons call.</summary>
public sealed class MainMenuController : Component
{
    public int optionsOpened;
    public int quitDialogs;

    public void OptionsMenuOpen() => optionsOpened++;

    public void QuitGame() => quitDialogs++;
}
