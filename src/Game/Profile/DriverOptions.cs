using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Game.Profile;

/// <summary>
/// The driver's own options, next to sound and quality: how quickly the keys steer (low, normal,
/// high) and the colour-blind friendly colours. Both are kept in the store; the player's car reads
/// <see cref="SteeringScale"/>, and whatever draws state colours reads "ColourBlindMode" itself.
/// </summary>
public sealed class DriverOptions : Component
{
    public Toggle? steeringLowToggle;
    public Toggle? steeringNormalToggle;
    public Toggle? steeringHighToggle;
    public Toggle? colourBlindToggle;
    public int steeringSensitivity = StoredKeys.SteeringSensitivityDefault;
    public int colourBlindMode = StoredKeys.ColourBlindModeDefault;

    /// <summary>What each step multiplies the steering keys' rates by.</summary>
    public float SteeringScale => steeringSensitivity switch
    {
        0 => 0.7f,
        2 => 1.4f,
        _ => 1f,
    };

    protected override void Awake()
    {
        steeringSensitivity = Load(StoredKeys.SteeringSensitivity, StoredKeys.SteeringSensitivityDefault, 2);
        colourBlindMode = Load(StoredKeys.ColourBlindMode, StoredKeys.ColourBlindModeDefault, 1);
    }

    protected override void Start()
    {
        // Display only: the toggles' bindings would otherwise store what was just read.
        steeringLowToggle?.SetIsOnWithoutNotify(steeringSensitivity == 0);
        steeringNormalToggle?.SetIsOnWithoutNotify(steeringSensitivity == 1);
        steeringHighToggle?.SetIsOnWithoutNotify(steeringSensitivity == 2);
        colourBlindToggle?.SetIsOnWithoutNotify(colourBlindMode == 1);
    }

    // The three steps' toggles sit in one group, which also tells a toggle when it goes off: only
    // the one switched on sets the step.
    public void SteeringLow(bool on) => SetSteering(on, 0);

    public void SteeringNormal(bool on) => SetSteering(on, 1);

    public void SteeringHigh(bool on) => SetSteering(on, 2);

    public void ColourBlindOption()
    {
        colourBlindMode = colourBlindMode == 1 ? 0 : 1;
        Prefs.SetInt(StoredKeys.ColourBlindMode, colourBlindMode);
        colourBlindToggle?.SetIsOnWithoutNotify(colourBlindMode == 1);
    }

    private void SetSteering(bool on, int step)
    {
        if (!on)
            return;
        steeringSensitivity = step;
        Prefs.SetInt(StoredKeys.SteeringSensitivity, step);
    }

    private int Load(string key, int fallback, int highest)
    {
        int value = Prefs.GetInt(key, fallback);
        if (value >= 0 && value <= highest)
            return value;
        Log.Warning($"Stored {key} {value} is not between 0 and {highest}; using {fallback}.");
        return fallback;
    }
}
