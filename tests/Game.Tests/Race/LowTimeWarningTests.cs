using BayRush.Game.Profile;
using BayRush.Game.Race;
using BayRush.Game.Tests.Fixtures;

namespace BayRush.Game.Tests.Race;

/// <summary>The last seconds of a shipped level's clock, with the player standing at the start.</summary>
public sealed class LowTimeWarningTests
{
    [Theory]
    [InlineData("Level01", 0)]
    [InlineData("Level04", 1)]
    public void The_last_five_seconds_turn_the_number_red_pulse_and_tick_once_a_second(string scene, int colourBlind)
    {
        using var run = new LevelRun(scene, recording: null);
        run.Prefs.SetInt(StoredKeys.ColourBlindMode, colourBlind);
        var audio = new RecordingAudio();
        run.Engine.Audio.Device = audio;
        run.Host.Step();
        var warning = run.Engine.FindObjectOfType<LowTimeWarning>()!;
        var label = run.Engine.FindObjectOfType<UIManager>()!.timeLimitText!;
        var normal = label.color;
        var race = run.Race;
        var red = SignalColours.BadFor(colourBlind == 1);

        var ticksAt = new List<float>();
        while (!race.raceCompleted && run.Host.SecondsRun < 8 + 40)
        {
            int before = warning.ticks;
            run.Host.Step();
            Assert.Equal(race.startClock && race.timeLimit <= 5f, warning.warning);
            if (!warning.warning)
                continue;
            // Between pulses the number is plain red; on a pulse it brightens and the glow grows.
            if (warning.pulse == 0f)
                Assert.Equal(red, label.color);
            Assert.True(warning.halo!.Enabled);
            if (warning.ticks > before)
            {
                ticksAt.Add(race.timeLimit);
                Assert.Equal(1f, warning.pulse, 0.05f);
            }
        }

        // One tick as each of 5, 4, 3, 2 and 1 seconds is reached, none at 0.
        Assert.Equal(5, ticksAt.Count);
        for (int i = 0; i < 5; i++)
            Assert.InRange(ticksAt[i], 4.97f - i, 5f - i);
        Assert.Equal(5, audio.Played.Count(n => n == "warn"));
        // Lost on time: the number stays red, steady, on the result screen.
        Assert.False(race.raceWon);
        Assert.Equal(red, label.color);
        Assert.NotEqual(normal, label.color);
        Assert.False(warning.halo!.Enabled);
    }
}
