/*
 * Checks what the parking HUD shows for a given state of the parking judge and the wheel sensors.
 * The nested Level fixture loads a level scene, runs its first frame and looks up the objects the
 * tests share. Most tests then write a judge, sensor or controller field, step the host a fixed
 * number of frames and read the HUD, because the HUD picks up a change only when a frame runs. One
 * test plays recorded input through to a win instead. The speed band colours are also tested
 * directly, without a level.
 */
using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Input;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Tests.Race;

/// <summary>The parking HUD on the shipped parking levels, reading the real judge and wheel sensors.</summary>
public sealed class ParkingHudTests
{
    /// <summary>
    /// One running level and the objects the tests read or write. Audio has an initializer, so it
    /// exists before the constructor body uses it, and it becomes the device before the first step
    /// so that sounds are recorded from that frame on. The lookups come after the step. Disposing
    /// this ends the run it owns.
    /// </summary>
    private sealed class Level : IDisposable
    {
        public Level(string scene = "Level02", string? recording = null)
        {
            Run = new LevelRun(scene, recording == null ? null : InputRecording.Load(Path.Combine(LevelRun.AssetsRoot, "recordings", recording)));
            Run.Engine.Audio.Device = Audio;
            Run.Host.Step();
            Hud = Run.Engine.FindObjectOfType<ParkingHud>()!;
            Judge = Run.Engine.FindObjectOfType<CheckParkingPosition>()!;
            // Ordered by SpotNames, so index i means the same spot in Sensors, in Pads and in the
            // HUD's spotsLit, wheelMarks and wheelTicks. Single throws when a name has no sensor
            // or more than one, which stops the test at setup.
            Sensors = ParkingHud.SpotNames.Select(n => Run.Engine.FindObjectsOfType<WheelParkingInPlace>().Single(s => s.Name == n)).ToArray();
            Pads = Sensors.Select(s => s.GroundParkingCollider!.GetComponent<MeshRenderer>()!).ToArray();
        }

        public LevelRun Run { get; }
        public RecordingAudio Audio { get; } = new();
        public ParkingHud Hud { get; }
        public CheckParkingPosition Judge { get; }
        public WheelParkingInPlace[] Sensors { get; }
        public MeshRenderer[] Pads { get; }
        public UIManager Ui => Run.Engine.FindObjectOfType<UIManager>()!;

        /// <summary>
        /// The world tick is a child object of the spot's pad, so it is found through the pad and
        /// not by a global name that four spots would share.
        /// </summary>
        public MeshRenderer WorldTick(int spot) => Pads[spot].SceneObject.Transform.Find("Tick")!.SceneObject.GetComponent<MeshRenderer>()!;

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
                Run.Host.Step();
        }

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// Each row replays input recorded for that level, so the ring is checked against parked time
    /// that the judge itself counts down.
    /// </summary>
    [Theory]
    [InlineData("Level02", "level02-win.json")]
    [InlineData("Level04", "level04-win.json")]
    [InlineData("Level06", "level06-win.json")]
    [InlineData("Level08", "level08-win.json")]
    public void The_ring_is_full_on_the_frame_the_parked_time_is_used_up_and_not_before(string scene, string recording)
    {
        using var level = new Level(scene, recording);
        var race = level.Run.Race;
        float lastFill = 0f;
        bool sawPartial = false;
        // The bound of 48 seconds of host time keeps a run that never completes from looping
        // forever.
        while (!race.raceCompleted && level.Run.Host.SecondsRun < 8 + 40)
        {
            level.Frames(1);
            bool usedUp = level.Judge.timeParked <= 0f;
            // Comparing the two booleans checks both directions on each frame: a full ring with
            // time left fails, and so does used-up time with a ring short of full.
            Assert.Equal(usedUp, level.Hud.fill == 1f);
            // The ring only ever fills: parked time is never given back.
            Assert.True(level.Hud.fill >= lastFill);
            // Stays true once set. Without it a ring that jumped straight from empty to full would
            // satisfy the checks above.
            sawPartial |= level.Hud.allIn && level.Hud.fill is > 0f and < 1f;
            lastFill = level.Hud.fill;
        }

        Assert.True(race.raceWon);
        Assert.True(sawPartial, "the ring never showed a part filled");
        Assert.Equal("Parked!", level.Hud.caption!.Text);
        Assert.Equal("✓", level.Hud.ringText!.Text);
        // The game is frozen now: the last speed stays, greyed.
        Assert.Equal(SignalColours.Muted, level.Ui.speedText!.color);
    }

    [Fact]
    public void Out_of_the_bay_the_ring_fades_but_keeps_the_parked_time_for_the_next_visit()
    {
        using var level = new Level();
        // The car stands still at the start, so only the share in the bay decides.
        level.Judge.carInPlacePercent = 100;
        // About two thirds of the ring: the whole hold takes some 180 frames here, and 120 / 180 =
        // 0.667.
        level.Frames(120);
        Assert.True(level.Hud.allIn);
        Assert.Equal("Hold still", level.Hud.caption!.Text);
        float kept = level.Hud.fill;
        Assert.InRange(kept, 0.6f, 0.7f);
        // Reads the alpha afresh on each call, so the same dot can be compared before and after
        // the ring fades.
        byte DotAlpha(int i) => level.Hud.ring!.Transform.Find("Dot" + i)!.SceneObject.GetComponent<Platform.Ui.Image>()!.color.A;
        byte bright = DotAlpha(0);

        // 75 stands for one wheel of four outside, which is enough to end allIn.
        level.Judge.carInPlacePercent = 75;
        level.Frames(30);
        Assert.False(level.Hud.allIn);
        Assert.Equal(kept, level.Hud.fill);
        Assert.Equal("All 4 wheels on the spots", level.Hud.caption.Text);
        // The filled dots dim with the ring, though the fill stands still.
        Assert.InRange(DotAlpha(0), 1, bright / 2);

        level.Judge.carInPlacePercent = 100;
        // 120 + 61 frames just pass the 180 needed. Had the visit outside cleared the parked time,
        // 61 frames would fill only about a third and the race would not be won.
        level.Frames(61);
        Assert.True(level.Run.Race.raceWon);
        Assert.Equal(1f, level.Hud.fill);
    }

    /// <summary>
    /// The judge needs more than used-up time and all wheels in: at speed 1.5 the race stays open,
    /// and the HUD has to say what is still missing.
    /// </summary>
    [Fact]
    public void A_full_ring_on_a_rolling_car_asks_it_to_stop()
    {
        using var level = new Level();
        level.Judge.timeParked = 0f;
        level.Judge.carInPlacePercent = 100;
        // Before the start the controller's speed is only set from outside: the judge reads just this.
        level.Judge.carController!.speed = 1.5f;
        level.Frames(1);

        Assert.False(level.Run.Race.raceCompleted);
        Assert.True(level.Hud.stopCue);
        Assert.Equal("Stop!", level.Hud.caption!.Text);
    }

    [Fact]
    public void Each_spot_lights_with_a_tick_while_its_wheel_is_in_and_goes_out_with_it()
    {
        using var level = new Level();
        // Taken before any spot lights, so a spot that goes out can be compared with its own
        // earlier colour.
        var unlit = level.Pads.Select(p => p.Material.Color).ToArray();
        // The flags are written directly, so no car has to be driven into the bay.
        foreach (var sensor in level.Sensors)
            sensor.inPosition = true;
        level.Frames(1);

        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(SignalColours.Good, level.Pads[i].Material.Color);
            Assert.True(level.WorldTick(i).visible);
            Assert.Equal(SignalColours.Good, level.Hud.wheelMarks[i].color);
            Assert.Equal("✓", level.Hud.wheelTicks[i].Text);
        }

        level.Sensors[2].inPosition = false;   // rear left out again
        level.Frames(1);

        // The whole array is compared, so one wheel leaving must not put out the other three
        // spots.
        Assert.Equal(new[] { true, true, false, true }, level.Hud.spotsLit);
        Assert.Equal(unlit[2], level.Pads[2].Material.Color);
        Assert.False(level.WorldTick(2).visible);
        Assert.Equal("", level.Hud.wheelTicks[2].Text);
        Assert.NotEqual(SignalColours.Good, level.Hud.wheelMarks[2].color);
        Assert.Equal(SignalColours.Good, level.Pads[3].Material.Color);
    }

    /// <summary>
    /// The HUD notices a hit by the judge's count having dropped since it last looked, so lowering
    /// the field is enough to stand for a collision.
    /// </summary>
    [Fact]
    public void A_counted_collision_knocks_flashes_and_hollows_one_pip()
    {
        using var level = new Level();
        Assert.Equal("3 hits left", level.Hud.hitsLeftText!.Text);

        level.Judge.collisionsCount = 2;
        level.Frames(1);

        Assert.Equal(2, level.Hud.hitsLeft);
        // Pips hollow from the last one backwards: with 2 of 3 left only index 2 is a hole.
        Assert.Equal(new[] { false, false, true }, level.Hud.pipHoles.Select(h => h.Enabled));
        Assert.Equal("2 hits left", level.Hud.hitsLeftText.Text);
        Assert.True(level.Hud.flashLeft > 0f);
        Assert.Equal(1, level.Audio.Played.Count(n => n == "knock"));

        // Sixty frames outlast the flash. The knock count must still be 1, since the sound belongs
        // to the change and not to the lowered count.
        level.Frames(60);
        Assert.Equal(0f, level.Hud.flashLeft);
        Assert.Equal(1, level.Audio.Played.Count(n => n == "knock"));

        // The losing hit leaves −1: every pip hollow, and it still knocks.
        level.Judge.collisionsCount = -1;
        level.Frames(1);
        Assert.All(level.Hud.pipHoles, h => Assert.True(h.Enabled));
        Assert.Equal("no hits left", level.Hud.hitsLeftText.Text);
        // One knock for the change, although the count fell by three, from 2 to −1.
        Assert.Equal(2, level.Audio.Played.Count(n => n == "knock"));
    }

    /// <summary>
    /// The rows fit a limit of 29, where 80 percent is 23.2. Both edges belong to the amber band:
    /// 23.2 and 29 are Near, and only 29.01 is Over.
    /// </summary>
    [Theory]
    [InlineData(0f, SpeedBand.Under)]
    [InlineData(23.1f, SpeedBand.Under)]
    [InlineData(23.2f, SpeedBand.Near)]
    [InlineData(29f, SpeedBand.Near)]
    [InlineData(29.01f, SpeedBand.Over)]
    public void The_speed_band_is_amber_from_80_percent_of_the_limit_and_red_only_above_it(float speed, SpeedBand band)
    {
        Assert.Equal(band, SignalColours.Band(speed, CheckParkingPosition.SpeedLimit));
        var normal = Color.White;
        // Under keeps the colour passed in as normal, so the speed text's own colour survives
        // below the band.
        var expected = band switch { SpeedBand.Near => SignalColours.Close, SpeedBand.Over => SignalColours.Bad, _ => normal };
        Assert.Equal(expected, SignalColours.ForSpeed(band, normal, colourBlind: false));
    }

    [Fact]
    public void Near_the_limit_the_speed_turns_amber_and_a_speeding_loss_shows_the_limit_red_with_a_mark()
    {
        using var level = new Level();
        var car = level.Judge.carController!;
        Assert.Equal("Limit 82", level.Hud.limitText!.Text);

        // This is in the unit of the controller's speed field, not that of the label's 82: 26 lies
        // between 23.2 and 29, so the band is Near.
        car.speed = 26f;
        level.Frames(1);
        Assert.Equal(SpeedBand.Near, level.Hud.speedBand);
        Assert.Equal(SignalColours.Close, level.Ui.speedText!.color);
        Assert.Equal("Limit 82", level.Hud.limitText.Text);

        car.speed = 29.5f;   // the judge ends the race on this frame
        level.Frames(1);
        Assert.True(level.Run.Race.raceCompleted);
        Assert.False(level.Run.Race.raceWon);
        // After the loss the red moves to the limit label, while the speed text is greyed like
        // after any finished race in these tests.
        Assert.Equal("Limit 82 !", level.Hud.limitText.Text);
        Assert.Equal(SignalColours.Bad, level.Hud.limitText.color);
        Assert.Equal(SignalColours.Muted, level.Ui.speedText.color);
    }

    [Fact]
    public void The_colour_blind_option_turns_green_to_blue_and_red_to_orange_without_a_reload()
    {
        using var level = new Level();
        level.Sensors[0].inPosition = true;
        // Lowering the count starts the hit flash, so there is a red element on screen to compare
        // as well as a green one.
        level.Judge.collisionsCount = 2;
        level.Frames(1);
        Assert.Equal(SignalColours.Good, level.Pads[0].Material.Color);
        // The flash fades through its alpha, so alpha is set to 255 on the copy and only the hue
        // is compared.
        Assert.Equal(SignalColours.Bad, level.Hud.hitFlash!.color with { A = 255 });

        // Written while the level runs; one further frame has to recolour what is already lit.
        level.Run.Prefs.SetInt(StoredKeys.ColourBlindMode, 1);
        level.Frames(1);

        Assert.True(level.Hud.colourBlind);
        // The pad has a lit colour of its own in this mode, while the tick and the wheel mark
        // share GoodColourBlind.
        Assert.Equal(SignalColours.LitSpotColourBlind, level.Pads[0].Material.Color);
        Assert.Equal(SignalColours.GoodColourBlind, level.WorldTick(0).Material.Color);
        Assert.Equal(SignalColours.GoodColourBlind, level.Hud.wheelMarks[0].color);
        Assert.Equal(SignalColours.BadColourBlind, level.Hud.hitFlash.color with { A = 255 });
        Assert.Equal(SignalColours.BadColourBlind, SignalColours.ForSpeed(SpeedBand.Over, Color.White, colourBlind: true));
    }

    [Theory]
    [InlineData("Level02", false)]
    [InlineData("Level04", false)]
    [InlineData("Level06", true)]
    [InlineData("Level08", true)]
    public void The_collisions_label_rests_neutral_flashes_on_a_hit_and_warns_at_the_last_one(string scene, bool colourBlind)
    {
        using var level = new Level(scene);
        level.Run.Prefs.SetInt(StoredKeys.ColourBlindMode, colourBlind ? 1 : 0);
        var label = level.Ui.collisionsCountText!;
        level.Frames(2);
        var resting = label.color;
        // As calm as the panel's other titles before anything happened.
        Assert.Equal(level.Run.Engine.FindByName("SpeedTitle")!.GetComponent<Platform.Ui.Label>()!.color, resting);

        // The flash is brief, so the colour is sampled on 20 successive frames and the warning
        // colour must turn up exactly in at least one of them.
        var seen = new HashSet<Color>();
        level.Judge.collisionsCount = 2;
        for (int i = 0; i < 20; i++)
        {
            level.Frames(1);
            seen.Add(label.color);
        }
        Assert.Contains(SignalColours.BadFor(colourBlind), seen);
        level.Frames(60);
        // With two hits left the label goes back to its resting colour; only the last one, below,
        // leaves a lasting warning.
        Assert.Equal(resting, label.color);

        level.Judge.collisionsCount = 1;
        level.Frames(60);
        seen.Add(label.color);
        Assert.Equal(SignalColours.CloseFor(colourBlind), label.color);
        // The set holds the sampled flash and the settled warning, so plain red must be missing
        // from both in colour-blind mode.
        if (colourBlind)
            Assert.DoesNotContain(SignalColours.Bad, seen);
    }
}
