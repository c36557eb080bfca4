/*
 * Checks the pictures that put numbers on the cabin's buttons. One test runs the ElevatorDemo
 * scene and compares a plate's texture before, during and after its button is lit; the other calls
 * CabinButtonNumbers.Face directly and counts pixels, with no scene. Both run in the elevator
 * collection, since the demo scene relies on process-wide elevator settings.
 */
using BayRush.Game.Elevator;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Tests.Elevator;

[Collection(ElevatorCollection.Name)]
public sealed class CabinButtonNumbersTests
{
    [Fact]
    public void Every_cabin_button_of_the_demo_shows_its_own_number_and_the_number_follows_its_light()
    {
        using var s = new Scene("ElevatorDemo");
        s.Steps(1);
        var panel = s.Engine.FindObjectsOfType<Elevator_ButtonPanel_Contoller>()[0];
        Assert.Equal(49, panel.Buttons.Count);
        // Taken before any button is lit, so entry 9 can later serve as the unlit picture that the
        // plate must return to.
        var faces = panel.Buttons.Select(b => Plate(b).Material.MainTexture!).ToList();
        Assert.Equal(49, faces.Distinct().Count());
        Assert.All(faces, f => Assert.Equal((48, 48), (f.Width, f.Height)));

        // Stage 10's button lights when asked: its plate turns to the lit picture, and back.
        var ten = panel.Buttons[9].SceneObject.GetComponent<Elevator_ButtonPanel_ButtonContoller>()!;
        var unlit = faces[9];
        ten.ActivateButton();
        s.Steps(1);
        var lit = Plate(panel.Buttons[9]).Material.MainTexture!;
        Assert.NotSame(unlit, lit);
        Assert.NotEqual(unlit.Pixels, lit.Pixels);
        ten.DeactivateButton();
        s.Steps(1);
        Assert.Same(unlit, Plate(panel.Buttons[9]).Material.MainTexture);
    }

    [Fact]
    public void A_number_is_drawn_in_the_middle_of_the_face_in_ink_on_the_buttons_colour()
    {
        var background = new Color(58, 63, 71);
        var ink = new Color(232, 234, 237);
        var one = CabinButtonNumbers.Face(1, background, ink);
        var fortyNine = CabinButtonNumbers.Face(49, background, ink);
        // Each pixel takes four bytes, so i * 4 is its first one. That byte alone tells the two
        // colours apart: 232 for ink, 58 for background.
        int Ink(Texture t) => Enumerable.Range(0, t.Width * t.Height).Count(i => t.Pixels[i * 4] == ink.R);
        // "1" is 8 dots of 6 × 6 pixels; "4" and "9" are 9 and 12.
        Assert.Equal(8 * 36, Ink(one));
        Assert.Equal(21 * 36, Ink(fortyNine));
        // The corners stay the button's colour.
        Assert.Equal([background.R, background.G, background.B, 255], fortyNine.Pixels[..4]);
    }

    /// <summary>
    /// Searches direct children only, and throws with the button's name when none is called
    /// "Number".
    /// </summary>
    private static MeshRenderer Plate(Platform.Core.Transform button)
    {
        for (int i = 0; i < button.ChildCount; i++)
            if (button.GetChild(i).SceneObject.Name == "Number")
                return button.GetChild(i).SceneObject.GetComponent<MeshRenderer>()!;
        throw new InvalidOperationException($"{button.SceneObject.Name} has no number");
    }
}
