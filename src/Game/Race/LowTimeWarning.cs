using System.Numerics;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;

namespace BayRush.Game.Race;

/// <summary>
/// In the last seconds of the clock the time-left number turns red, a glow behind it pulses and a tick
/// sounds once a second, so a player looking at the road still notices.
/// </summary>
/// <remarks>
/// Everything follows the race controller's remaining time, so a paused game holds the pulse and a
/// replay shows the same frames.
/// </remarks>
public sealed class LowTimeWarning : Component
{
    public float warningSeconds = 5f;
    /// <summary>The glow behind the number; its rect grows this much at the top of a pulse.</summary>
    public Image? halo;
    public float haloGrowth = 5f;
    public AudioSource? tickSound;

    public RaceController? raceController;
    public UIManager? uiManager;
    public bool warning;
    /// <summary>1 on the tick, fading to 0 half a second later.</summary>
    public float pulse;
    public int ticks;
    public bool colourBlind;

    [NonSceneField] private int nextTick;
    [NonSceneField] private Color normalColour = Color.White;
    [NonSceneField] private Vector2 haloMin, haloMax;

    protected override void Start()
    {
        raceController = FindObjectOfType<RaceController>();
        uiManager = FindObjectOfType<UIManager>();
        nextTick = (int)MathF.Floor(warningSeconds);
        // The tick is made now, not on the first second of the warning.
        _ = tickSound?.Clip;
        if (uiManager?.timeLimitText is { } label)
            normalColour = label.color;
        if (halo != null)
        {
            haloMin = halo.offsetMin;
            haloMax = halo.offsetMax;
            halo.Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        colourBlind = SignalColours.ColourBlind(Prefs);
        var race = raceController;
        var label = uiManager?.timeLimitText;
        if (race == null)
            return;
        float left = race.timeLimit;
        bool running = race.startClock && !race.raceCompleted;
        warning = running && left <= warningSeconds;
        var bad = SignalColours.BadFor(colourBlind);

        if (warning)
        {
            if (left <= nextTick && nextTick >= 1)
            {
                ticks++;
                tickSound?.Play();
                // A long frame may skip a whole second: it still gets one tick, not two.
                nextTick = (int)MathF.Ceiling(left) - 1;
            }
            // Since the last whole second: the tick's moment, then fading over half a second.
            float since = MathF.Ceiling(left) - left;
            pulse = Math.Clamp(1f - (since * 2f), 0f, 1f);
        }
        else
        {
            pulse = 0f;
        }

        if (label != null)
        {
            // A race that ran out keeps its number red on the result screen.
            bool red = warning || (race.raceCompleted && left <= warningSeconds);
            // On the beat the number flashes white over the glow, then settles back to red.
            label.color = red ? Color.Lerp(bad, Color.White, pulse) : normalColour;
        }
        if (halo != null)
        {
            halo.Enabled = warning;
            halo.color = bad.WithAlphaScaled(0.15f + (0.6f * pulse));
            var grow = new Vector2(haloGrowth * pulse);
            halo.offsetMin = haloMin - grow;
            halo.offsetMax = haloMax + grow;
        }
    }
}
