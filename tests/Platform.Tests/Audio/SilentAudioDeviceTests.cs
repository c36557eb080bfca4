using BayRush.Platform.Audio;

namespace BayRush.Platform.Tests.Audio;

public sealed class SilentAudioDeviceTests
{
    [Theory]
    [InlineData(2.4, 1f, 0.59, 0.61)]   // in its third pass of a one-second clip: ends at 3.0
    [InlineData(0.25, 1f, 0.74, 0.76)]  // still in its first pass
    [InlineData(2.4, 2f, 0.09, 0.11)]   // at double speed 4.8 s of clip played: 0.2 left, gone in 0.1
    public void ALoopSwitchedOff_PlaysOnToTheEndOfItsPass_ThenEnds(double switchAt, float pitch, double stillAt, double goneAt)
    {
        double now = 0;
        var device = new SilentAudioDevice(() => now);
        var clip = new AudioClip("hum", new float[22050], 22050);
        int voice = device.Play(clip, 1f, pitch, loop: true, paused: false);

        now = switchAt;
        Assert.True(device.IsPlaying(voice));
        device.SetLoop(voice, false);
        now = switchAt + stillAt;
        Assert.True(device.IsPlaying(voice));
        now = switchAt + goneAt;
        Assert.False(device.IsPlaying(voice));
    }
}
