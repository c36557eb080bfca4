/*
 * Checks that an interstitial stops game time, fixed steps, coroutine-like waits and sound while
 * it is up, and that they go on after it ends by timeout, by loss of its overlay or by a failed
 * draw. The constructor puts several independent clocks on one object; StartClocks sets them going
 * and Clocks reads them as one value to compare before and after. LoadedAd runs frames itself, so
 * tests call it before they start the clocks or note a time. Frames last 0.02 s, which matches one
 * fixed step at time scale 1.
 */
using BayRush.Platform.Ads;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Ads;

/// <summary>Game time and sound stand still under a shown interstitial, whatever ends the card.</summary>
public sealed class InterstitialHoldTests : IDisposable
{
    private readonly Engine engine;
    private readonly StepCounter counter;
    private readonly Flipper flipper;
    private readonly Pinger pinger;
    private readonly AudioSource source;

    public InterstitialHoldTests()
    {
        var settings = new GameSettings();
        settings.AdStandIn.AdMob.LatencySeconds = 0.1;
        settings.AdStandIn.AutoCloseSeconds = 2;
        engine = TestEngines.Create(settings: settings, frameDelta: 0.02f);
        engine.Scenes.CreateEmptyScene();
        var obj = SceneObject.Create(engine, "Clocks");
        counter = obj.AddComponent<StepCounter>();
        flipper = obj.AddComponent<Flipper>();
        flipper.interval = 0.5f;
        flipper.count = 2;
        pinger = obj.AddComponent<Pinger>();
        source = obj.AddComponent<AudioSource>();
        // 22050 samples at 22050 Hz make exactly one second of silence.
        source.clip = new AudioClip("one second", new float[22050], 22050);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Runs ten frames, 0.2 s, to get past the 0.1 s latency. Game time moves on by as much, so
    /// readings taken before this call are out of date.
    /// </summary>
    private IAdMobInterstitial LoadedAd()
    {
        var ad = engine.AdMob.CreateInterstitial("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        Seconds(0.2);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>
    /// Rounds to whole frames, so that 1.98 s is 99 frames and 0.1 s is 5.
    /// </summary>
    private void Seconds(double s)
    {
        for (int i = 0; i < (int)Math.Round(s * 50); i++)
            engine.RunFrame(0.02);
    }

    /// <summary>Starts the clocks the card must hold: a 0.5 s wait, a 0.5 s delayed call, a one-second sound.</summary>
    private void StartClocks()
    {
        flipper.Begin();
        pinger.Invoke("Ping", 0.5f);
        source.Play();
    }

    /// <summary>
    /// A tuple compares by value, so a single assertion covers all four clocks, and the precise
    /// time must match to the last bit.
    /// </summary>
    private (double time, long steps, int flips, int pings) Clocks() =>
        (engine.Time.TimeSinceStartPrecise, engine.Time.FixedStepCount, flipper.flips, pinger.pings);

    [Fact]
    public void A_card_holds_time_and_sound_and_hands_back_the_scale_the_game_set_behind_it()
    {
        var ad = LoadedAd();
        engine.Time.TimeScale = 0.5f;
        StartClocks();
        ad.Show();
        // The hold begins inside Show, before any frame runs. TimeScale then reads 0, while the
        // scale set by the game is kept in TimeScaleBehindHold.
        Assert.Equal((0f, 0.5f, true), (engine.Time.TimeScale, engine.Time.TimeScaleBehindHold, engine.Time.Held));
        var held = Clocks();
        int stepsBefore = counter.fixedUpdates;

        // What the game writes meanwhile is kept for later, its own sound pause too.
        engine.Time.TimeScale = 1f;
        engine.Audio.Paused = true;
        // 95 frames, five short of the 2 s auto-close. Updates still run in them, with a delta of
        // 0, but no fixed step does.
        Seconds(1.9);
        Assert.Equal(held, Clocks());
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.Equal((0f, stepsBefore), (counter.updateDelta, counter.fixedUpdates));
        Assert.True(counter.updates > 90);
        Assert.True(source.IsPlaying);

        // Completes 100 frames, or 2 s, so the card closes in the last of them. The scale handed
        // back is the 1 written during the hold, not the 0.5 from before it.
        Seconds(0.1);
        Assert.Equal(0, engine.AdStandIn.ShowingCount);
        Assert.Equal((1f, false), (engine.Time.TimeScale, engine.Time.Held));
        // The game's own pause is what remains; lifting it plays the rest of the sound.
        Assert.Equal((true, true, false), (engine.Audio.Silenced, engine.Audio.Paused, engine.Audio.Held));
        engine.Audio.Paused = false;
        Seconds(0.5);
        // The frame that closed the card ran too: 26 steps of 0.02 s since.
        Assert.Equal((2, 1), (flipper.flips, pinger.pings));
        Assert.Equal(stepsBefore + 26, counter.fixedUpdates);
        Assert.True(source.IsPlaying);
        // Brings the time since the pause was lifted to 1.1 s, enough for the one-second clip to
        // end. It was still playing after 0.5 s, so the hold had paused it and not stopped it.
        Seconds(0.6);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_frame_a_card_goes_up_in_posted_work_stands_still_and_the_frame_it_closes_in_runs_one_normal_step()
    {
        var ad = LoadedAd();
        double before = engine.Time.TimeSinceStartPrecise;
        // Posted work runs inside the frame, so the hold has to take effect in a frame that has
        // already begun.
        engine.MainThread.Post(ad.Show);
        engine.RunFrame(0.02);
        Assert.Equal((before, 0), (engine.Time.TimeSinceStartPrecise, engine.Time.FixedStepsThisFrame));

        // 99 frames, 1.98 s, leave the card just short of its 2 s.
        Seconds(1.98);
        Assert.Equal(1, engine.AdStandIn.ShowingCount);
        // A long frame that closes the card at its start counts as one normal step.
        engine.RunFrame(0.09);
        Assert.Equal(0, engine.AdStandIn.ShowingCount);
        // Game time moves by 0.02 s and not by 0.09 s, which would have been room for four fixed
        // steps. Time spent under the card must not reach the game as a jump.
        Assert.Equal(before + 0.02, engine.Time.TimeSinceStartPrecise, 6);
        Assert.Equal(1, engine.Time.FixedStepsThisFrame);
    }

    [Fact]
    public void A_card_whose_overlay_is_destroyed_counts_as_closed_and_the_game_runs_on()
    {
        var ad = LoadedAd();
        bool closed = false;
        ad.OnAdClosed += (_, _) => closed = true;
        ad.Show();
        // Well short of the 2 s auto-close, so the destroyed overlay is what ends the hold.
        Seconds(0.5);
        engine.Destroy(engine.FindObjectOfType<InterstitialOverlay>()!.SceneObject);
        engine.RunFrame(0.02);
        Assert.Equal((false, 1f, 0), (engine.Time.Held, engine.Time.TimeScale, engine.AdStandIn.ShowingCount));
        // The hold is gone after the first frame; the closed event is checked after one more,
        // since events are delivered in a later frame.
        engine.RunFrame(0.02);
        Assert.True(closed);
        Assert.False(ad.IsLoaded());
    }

    /// <summary>Draws nothing, and fails while an interstitial is up.</summary>
    private sealed class CardHatingRenderer(Engine engine) : IRenderStage
    {
        public int Frames;

        public void Render()
        {
            Frames++;
            if (engine.FindObjectOfType<InterstitialOverlay>() != null)
                throw new InvalidOperationException("the card's texture is gone");
        }
    }

    [Fact]
    public void A_card_that_fails_to_draw_is_closed_and_the_game_resumes()
    {
        var sink = new MemoryLogSink();
        using var windowed = TestEngines.Create(log: new Log(LogLevel.Information, sink), frameDelta: 0.02f);
        var renderer = new CardHatingRenderer(windowed);
        windowed.RenderStage = renderer;
        windowed.Scenes.CreateEmptyScene();
        var ad = windowed.AdMob.CreateInterstitial("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        // This engine is created without settings, so the default latency applies; 40 frames give
        // the load 0.8 s to answer.
        for (int i = 0; i < 40; i++)
            windowed.RunFrame(0.02);
        ad.Show();
        // The draw fails in this frame, yet RunFrame must not throw: the card is closed, the hold
        // lifted and the error logged before it returns.
        windowed.RunFrame(0.02);
        Assert.Equal((false, 1f, 0), (windowed.Time.Held, windowed.Time.TimeScale, windowed.AdStandIn.ShowingCount));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("the card's texture is gone"));
        windowed.RunFrame(0.02);
        Assert.Equal(1, windowed.Time.FixedStepsThisFrame);

        // Without a card to blame, a failing frame is the host's to deal with, as before.
        var failing = TestEngines.Create();
        failing.RenderStage = new ThrowingRenderer();
        failing.Scenes.CreateEmptyScene();
        Assert.Throws<InvalidOperationException>(() => failing.RunFrame(0.02));
        failing.Dispose();
    }

    private sealed class ThrowingRenderer : IRenderStage
    {
        public void Render() => throw new InvalidOperationException("broken");
    }
}
