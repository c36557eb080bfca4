using BayRush.Game.Profile;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Race;

/// <summary>
/// The colours that tell a state (good, close, bad), in the normal set or the colour-blind set, where
/// green and red become blue and orange. Every state shown this way is also shown by a shape or a text.
/// </summary>
public static class SignalColours
{
    /// <summary>From this share of the limit on, a speed reads as close to it.</summary>
    public const float NearShare = 0.8f;

    public static readonly Color Good = new(0x3C, 0xCB, 0x6B);
    public static readonly Color GoodColourBlind = new(0x3C, 0x8D, 0xFF);
    /// <summary>A lit bay spot in the colour-blind set: paler than the signal blue, so it stands out on a blue bay.</summary>
    public static readonly Color LitSpotColourBlind = new(0xA8, 0xD0, 0xFF);
    public static readonly Color Close = new(0xF5, 0xC5, 0x42);
    public static readonly Color CloseColourBlind = new(0xFF, 0xE0, 0x66);
    public static readonly Color Bad = new(0xFF, 0x5A, 0x4F);
    public static readonly Color BadColourBlind = new(0xFF, 0x8C, 0x1A);
    /// <summary>A value that no longer changes (the speed once the race is over).</summary>
    public static readonly Color Muted = new(0x8A, 0x93, 0xA6);

    /// <summary>Whether the player asked for the colour-blind set. A cached read: safe every frame.</summary>
    public static bool ColourBlind(IPreferenceStore prefs) =>
        prefs.GetInt(StoredKeys.ColourBlindMode, StoredKeys.ColourBlindModeDefault) == 1;

    public static Color GoodFor(bool colourBlind) => colourBlind ? GoodColourBlind : Good;

    public static Color LitSpotFor(bool colourBlind) => colourBlind ? LitSpotColourBlind : Good;

    public static Color CloseFor(bool colourBlind) => colourBlind ? CloseColourBlind : Close;

    public static Color BadFor(bool colourBlind) => colourBlind ? BadColourBlind : Bad;

    /// <summary>Under 80 % of the limit, from 80 % up to the limit itself, or above it.</summary>
    public static SpeedBand Band(float speed, float limit)
    {
        if (speed > limit)
            return SpeedBand.Over;
        return speed >= limit * NearShare ? SpeedBand.Near : SpeedBand.Under;
    }

    /// <summary>The speed's colour: <paramref name="normal"/> well under the limit, amber near it, red over it.</summary>
    public static Color ForSpeed(SpeedBand band, Color normal, bool colourBlind) => band switch
    {
        SpeedBand.Near => CloseFor(colourBlind),
        SpeedBand.Over => BadFor(colourBlind),
        _ => normal,
    };
}
