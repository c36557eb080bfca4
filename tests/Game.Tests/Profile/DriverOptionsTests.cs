/*
 * Checks that the steering and colour-blind toggles show what the preference store holds and write
 * back only what is picked. The theory runs the same steps in a menu scene and a level scene. One
 * store instance is handed to two scenes in turn, so the second can only learn the picks from what
 * the first one stored.
 */
using BayRush.Game.Profile;

namespace BayRush.Game.Tests.Profile;

/// <summary>The steering and colour-blind options, in the main menu's options panel and a level's pause menu.</summary>
public sealed class DriverOptionsTests
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Level02")]
    public void Toggles_ShowTheStoredOptions_AndStoreWhatThePlayerPicks(string scene)
    {
        var store = new BayRush.Platform.Storage.MemoryPreferenceStore();
        store.SetInt(StoredKeys.SteeringSensitivity, 0);
        using (var s = new Scene(scene, store: store))
        {
            s.Seconds(0.5f);
            var options = s.Engine.FindObjectOfType<DriverOptions>()!;
            // Stored step 0 lights the low toggle alone, and the absent colour-blind key counts as
            // off.
            Assert.Equal((true, false, false, false), (options.steeringLowToggle!.IsOn, options.steeringNormalToggle!.IsOn, options.steeringHighToggle!.IsOn, options.colourBlindToggle!.IsOn));
            // Showing the stored step wrote nothing back.
            Assert.Equal(0, store.GetInt(StoredKeys.SteeringSensitivity, -1));
            Assert.Equal(-1, store.GetInt(StoredKeys.ColourBlindMode, -1));

            options.steeringHighToggle.IsOn = true;
            options.colourBlindToggle.IsOn = true;
            Assert.Equal(2, store.GetInt(StoredKeys.SteeringSensitivity, -1));
            Assert.Equal(1, store.GetInt(StoredKeys.ColourBlindMode, -1));
            // High is stored as step 2, which the component turns into a steering factor of 1.4.
            Assert.Equal(1.4f, options.SteeringScale);
            options.colourBlindToggle.IsOn = false;
            Assert.Equal(0, store.GetInt(StoredKeys.ColourBlindMode, -1));
            // Left on, so that the second scene has to show a stored value that differs from an
            // empty store's.
            options.colourBlindToggle.IsOn = true;
        }

        using var again = new Scene(scene, store: store);
        again.Seconds(0.5f);
        var shown = again.Engine.FindObjectOfType<DriverOptions>()!;
        Assert.Equal((false, true, true), (shown.steeringLowToggle!.IsOn, shown.steeringHighToggle!.IsOn, shown.colourBlindToggle!.IsOn));
    }
}
