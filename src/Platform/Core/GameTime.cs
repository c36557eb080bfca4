namespace BayRush.Platform.Core;

/// <summary>
/// The engine's clocks: unscaled and scaled frame delta, the time scale, the fixed step and scaled time
/// since the engine started (it runs on across scene loads).
/// </summary>
/// <remarks>
/// Inside fixed-step work, and in sequences resumed after a fixed step, <see cref="DeltaTime"/> is the
/// step's length and <see cref="TimeSinceStart"/> the fixed clock.
/// </remarks>
public sealed class GameTime
{
    /// <summary>A frame never advances time by more than this, so a stall eats no countdown.</summary>
    public const float MaxFrameDelta = 0.1f;

    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    internal double frameTime;
    internal double fixedTime;
    internal double unscaledTime;
    private float frameDelta;
    internal double frameDeltaPrecise;
    internal float unscaledFrameDelta;
    internal double unscaledFrameDeltaPrecise;
    private bool inFixedStep;
    // What DeltaTime gives, kept whenever one of the three it comes from changes: it is the clock the
    // game reads most, so it is one load.
    private float deltaTime;
    internal bool held;
    internal bool frameHeld;

    /// <summary>Scaled seconds this frame (the step inside fixed-step work).</summary>
    public float DeltaTime => deltaTime;

    internal void SetFrameDelta(float value)
    {
        frameDelta = value;
        KeepDeltaTime();
    }

    internal void SetInFixedStep(bool value)
    {
        inFixedStep = value;
        KeepDeltaTime();
    }

    private void KeepDeltaTime() => deltaTime = inFixedStep ? fixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime => unscaledFrameDelta;

    /// <summary>This frame's unscaled delta as the clocks added it: a recording made from it replays bit for bit.</summary>
    public double UnscaledDeltaTimePrecise => unscaledFrameDeltaPrecise;

    /// <summary>0 freezes fixed steps, scaled waits and delayed calls; per-frame calls go on.</summary>
    /// <remarks>
    /// While <see cref="Held"/> it reads 0; a value set meanwhile is kept and applies when the hold lifts,
    /// so a scene that starts itself at 1 behind an ad starts when the ad closes.
    /// </remarks>
    public float TimeScale
    {
        get => held ? 0f : timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            timeScale = value;
        }
    }

    /// <summary>The scale the game set last, which the hold keeps for when it lifts.</summary>
    public float TimeScaleBehindHold => timeScale;

    /// <summary>An interstitial is on screen: game time stands still whatever the game sets.</summary>
    public bool Held => held;

    /// <summary>This frame's game time stood still for an interstitial (even if it closed during the frame).</summary>
    public bool FrameHeld => frameHeld;

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            fixedDeltaTime = value;
            KeepDeltaTime();
        }
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public float TimeSinceStart => (float)TimeSinceStartPrecise;

    public double TimeSinceStartPrecise => inFixedStep ? fixedTime : frameTime;

    public double UnscaledTimeSinceStart => unscaledTime;

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    public long FixedStepCount { get; internal set; }

    public bool InFixedStep => inFixedStep;

    /// <summary>Fixed steps run in the last frame.</summary>
    public int FixedStepsThisFrame { get; internal set; }
}
