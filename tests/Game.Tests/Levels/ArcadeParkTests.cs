/*
 * Plays a recorded drive through the arcade park and watches the player's car frame by frame,
 * counting each change between grounded and airborne and keeping the greatest height, then checks
 * the totals and where the car ended up.
 */
using BayRush.Game.Tests.Fixtures;
using BayRush.Game.Vehicles;
using BayRush.Platform.Input;

namespace BayRush.Game.Tests.Levels;

/// <summary>The arcade park driven flat out down its ramp line by the committed recording.</summary>
public sealed class ArcadeParkTests
{
    [Fact]
    public void FullThrottle_LeavesTheGroundOverTheRamps_AndLandsOnATrackPad()
    {
        var recording = InputRecording.Load(Path.Combine(LevelRun.AssetsRoot, "recordings", "arcadepark-jump.json"));
        using var run = new LevelRun("ArcadePark", recording);
        var car = run.Engine.FindObjectOfType<CarDriving>()!;
        int takeOffs = 0, landings = 0;
        // Comparing with the previous frame counts a flight once, however many frames it lasts.
        bool wasGrounded = true;
        float highest = 0f;

        // 480 frames, which is 8 seconds at 60 frames a second.
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            run.Host.Step();
            if (wasGrounded && !car.grounded)
                takeOffs++;
            if (!wasGrounded && car.grounded)
                landings++;
            wasGrounded = car.grounded;
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }

        Assert.True(takeOffs >= 1, $"{takeOffs} take-offs");
        Assert.True(landings >= 1, $"{landings} landings");
        Assert.True(car.Transform.Position.Z > 170f, $"stopped at z {car.Transform.Position.Z:0}");
        Assert.True(highest > 2f, $"highest {highest:0.00}");
        // A landing alone is not enough: the car must also be on the ground in the last frame, not
        // in another jump.
        Assert.True(car.grounded);
    }
}
