using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Ui;

namespace BayRush.Game.Profile;

/// <summary>
/// The left and right arrow keys press the showroom's arrows, as a click would: only while the arrow
/// is shown and the menu behind a dialog or panel takes input.
/// </summary>
public sealed class ShowroomKeys : Component
{
    public Button? prevArrow;
    public Button? nextArrow;
    public Group? mainMenu;

    protected override void Update()
    {
        if (mainMenu != null && !mainMenu.interactable)
            return;
        if (Input.GetKeyDown(Key.ArrowLeft))
            prevArrow?.Click();
        else if (Input.GetKeyDown(Key.ArrowRight))
            nextArrow?.Click();
    }
}
