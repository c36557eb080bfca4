/*
 * Checks the race's visual and sound effects on levels run by the real host: the countdown pop,
 * spinning coins, music, the finish and the camera shake. The nested Level fixture sets
 * preferences and the recording audio device before it loads the scene, then runs one step. Tests
 * advance by steps or seconds and read draw-only values such as DrawScale, DrawPose and ShakeNow,
 * and some also confirm that the underlying transform or trigger has not moved.
 */
using System.Numerics;
using BayRush.Game.Levels;
using BayRush.Game.Race;
using BayRush.Game.Tests.Elevator;
using BayRush.Game.Tests.Fixtures;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Tests.Race;

/// <summary>The shipped levels' pops, shakes, sounds and confetti: seen and heard, and never driving.</summary>
[Collection(ElevatorCollection.Name)]
public sealed class RaceFeedbackTests
{
    /// <summary>
    /// LevelRun starts without a scene here, which leaves room to write preferences and attach the
    /// audio device first. Loading the scene earlier would let it start with the default settings
    /// and with its first sounds unrecorded.
    /// </summary>
    private sealed class Level : IDisposable
    {
        public Level(string scene, Action<Platform.Core.IPreferenceStore>? prefs = null)
        {
            Run = new LevelRun(null, null);
            prefs?.Invoke(Run.Prefs);
            Run.Engine.Audio.Device = Audio;
            Run.Engine.Scenes.LoadSceneNow(scene);
            Run.Host.Step();
        }

        public LevelRun Run { get; }
        public RecordingAudio Audio { get; } = new();
        public UIManager Ui => Run.Engine.FindObjectOfType<UIManager>()!;

        public void Seconds(double seconds) => Run.Host.RunSeconds(seconds);

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void Countdown_numbers_pop_in_and_GO_swells_with_a_white_flash()
    {
        using var level = new Level("Level01");
        var label = level.Ui.countDownText!;
        var flash = level.Run.Engine.FindByName("GoFlash")!.GetComponent<Image>()!;
        level.Run.Host.RunUntil(() => label.Text == "3", maxSeconds: 6);
        // One step after the text changes the pop is still near its beginning: drawn too large and
        // at most half opaque.
        level.Run.Host.Step();
        Assert.InRange(label.DrawScale, 1.2f, 1.6f);
        Assert.InRange(label.DrawAlpha, 0f, 0.5f);
        level.Seconds(CountdownPop.NumberSeconds);
        // The text is compared along with scale and alpha, so the number has to settle while "3"
        // is still showing.
        Assert.Equal(("3", 1f, 1f), (label.Text, label.DrawScale, label.DrawAlpha));

        level.Run.Host.RunUntil(() => label.Text == "GO!", maxSeconds: 4);
        level.Run.Host.Step();
        Assert.True(flash.Enabled);
        Assert.InRange(label.DrawScale, 1f, 1.1f);
        level.Seconds(CountdownPop.GoSeconds);
        Assert.False(flash.Enabled);
        // GO! works the other way round from the numbers: it starts near normal size and has grown
        // to 1.3 by the time the flash is gone.
        Assert.Equal(1.3f, label.DrawScale, 0.01f);
        level.Seconds(0.6);
        // The scale must return to 1 when the text is cleared, or the next text on this label
        // would be drawn enlarged.
        Assert.Equal(("", 1f), (label.Text, label.DrawScale));
    }

    [Fact]
    public void Coins_spin_and_bob_in_the_picture_while_their_triggers_stay_put()
    {
        using var level = new Level("Level01");
        var coin = level.Run.Engine.FindWithTag(CoinSpin.CoinTag)!;
        var renderer = coin.GetComponent<MeshRenderer>()!;
        var trigger = coin.GetComponent<BoxCollider>()!;
        Vector3 position = coin.Transform.Position;
        Vector3 centre = trigger.Center;
        // A set keeps equal poses once, so 30 entries after 30 steps mean that the coin moved on
        // each step and repeated no pose.
        var poses = new HashSet<Matrix4x4>();
        for (int i = 0; i < 30; i++)
        {
            level.Run.Host.Step();
            poses.Add(renderer.DrawPose);
            float lift = renderer.DrawPose.Translation.Y;
            // The pose's height is an offset around zero and not a world position; the small
            // margin allows for float rounding.
            Assert.InRange(lift, -CoinSpin.BobHeight - 1e-4f, CoinSpin.BobHeight + 1e-4f);
        }
        Assert.Equal(30, poses.Count);
        Assert.Equal(position, coin.Transform.Position);
        Assert.Equal(centre, trigger.Center);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Races_loop_their_music_only_with_the_music_switch_on(int musicPlaying, bool heard)
    {
        // The switch is stored before the scene loads, so the race finds it when it decides about
        // its music.
        using var level = new Level("Level03", p => p.SetInt("musicPlaying", musicPlaying));
        Assert.Equal(heard, level.Audio.Played.Contains("raceMusic"));
    }

    [Theory]
    [InlineData(true, "fanfare")]
    [InlineData(false, "fail")]
    public void The_finish_sounds_once_and_throws_confetti_only_on_a_win(bool won, string sound)
    {
        using var level = new Level("Level01");
        level.Seconds(9);
        var race = level.Run.Race;
        // Sets the result fields that EndRace acts on, so a win or a loss can be forced without
        // driving.
        race.startClock = false;
        race.raceCompleted = true;
        race.raceWon = won;
        // Taken before the race ends, because a loss darkens this colour.
        var backdrop = level.Ui.panelBG!.color;
        race.EndRace();
        level.Seconds(0.5);
        race.EndRace();   // a judge may end it again: still one finish
        level.Seconds(0.5);

        Assert.Equal(1, level.Audio.Played.Count(n => n == sound));
        Assert.DoesNotContain(won ? "fail" : "fanfare", level.Audio.Played);
        var confetti = level.Run.Engine.FindObjectsOfType<Image>().Where(i => i.Name == "Confetti").ToList();
        // The pieces exist after a loss too, only switched off, so the count is the same for both
        // rows.
        Assert.Equal(FinishFeedback.ConfettiPieces, confetti.Count);
        Assert.Equal(won, confetti.All(c => c.Enabled));
        // A loss dims the panel's backdrop (darker and no more see-through); a win leaves it be.
        var now = level.Ui.panelBG.color;
        if (won)
            Assert.Equal(backdrop, now);
        else
            Assert.True(now.R + now.G + now.B < backdrop.R + backdrop.G + backdrop.B && now.A >= backdrop.A, $"{backdrop} -> {now}");
        var title = level.Ui.raceCompleteText!;
        Assert.Equal(won ? "Nicely done!" : "You Failed!", title.Text);
        level.Seconds(FinishFeedback.ConfettiSeconds);
        Assert.All(confetti, c => Assert.False(c.Enabled));
        // Once the effect has run out, the title must be back at normal size and place, with no
        // leftover swell or shake.
        Assert.Equal((1f, Vector2.Zero), (title.DrawScale, title.DrawOffset));
    }

    [Fact]
    public void A_counted_hit_shakes_the_camera_briefly_and_the_shake_dies_away_in_the_frozen_game_too()
    {
        using var level = new Level("Level02");
        level.Seconds(9);
        var rig = level.Run.Engine.FindObjectOfType<FollowCameraRig>()!;
        var judge = level.Run.Engine.FindObjectOfType<CheckParkingPosition>()!;
        Assert.Equal(0f, rig.ShakeNow);

        // The HUD answers a drop in the judge's count, so lowering the field causes the shake
        // without a collision.
        judge.collisionsCount--;
        level.Run.Host.Step();
        Assert.InRange(rig.ShakeNow, 0.1f, ParkingHud.ShakeMetres);
        // The extra 0.05 seconds carries the run past the last shaking frame, so an exact 0 can be
        // expected.
        level.Seconds(ParkingHud.ShakeSeconds + 0.05);
        Assert.Equal(0f, rig.ShakeNow);

        // The losing hit freezes the game, as the end of a race does; its shake still settles.
        level.Run.Engine.Time.TimeScale = 0f;
        judge.collisionsCount--;
        level.Run.Host.Step();
        Assert.True(rig.ShakeNow > 0f);
        level.Seconds(ParkingHud.ShakeSeconds + 0.05);
        Assert.Equal(0f, rig.ShakeNow);
    }
}
