/*
 * Checks how a race is won or lost: wheels parked long enough, a speed limit, a collision
 * allowance and an end gate. It also covers how coins are credited. Each test builds its own
 * RaceLevel, puts trigger boxes around the standing car and runs the level so that overlaps
 * register before anything is asserted. Enters and exits come from moving the spot, gate or coin,
 * not the car, and speed is written straight into the car's field. Bay, Move, Gate, Coin and Drop
 * prepare these situations; the tests share just the wheel positions and spot names, which nothing
 * changes.
 */
using System.Numerics;
using BayRush.Game.Race;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Game.Tests.Race;

public class JudgeTests
{
    // The test car's wheel mounts, lifted to where the car rests.
    private static readonly Vector3[] wheels = [new(-0.78f, 0.36f, 1.3f), new(0.78f, 0.36f, 1.3f), new(-0.78f, 0.36f, -1.3f), new(0.78f, 0.36f, -1.3f)];
    private static readonly string[] spotNames = ["SpotFL", "SpotFR", "SpotRL", "SpotRR"];

    /// <summary>Wheel sensors on the car, then the bay's four spots of the same names (later in scene order).</summary>
    private static (WheelParkingInPlace[] Sensors, SceneObject[] Spots) Bay(RaceLevel level)
    {
        // The sensors are made before the spots on purpose: a search by name meets a sensor's own
        // object first, which is the case the first test guards against.
        var sensors = new WheelParkingInPlace[4];
        var spots = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var s = SceneObject.Create(level.Engine, spotNames[i]);
            s.Transform.SetParent(level.Car!.Object.Transform, keepWorldPose: false);
            // The wheel positions include the 0.36 rest height, which the car's own transform
            // already adds. Taking it off gives a local (-0.78, 0, 1.3) for the first wheel, so
            // the sensor ends up level with its spot.
            s.Transform.LocalPosition = wheels[i] - new Vector3(0, 0.36f, 0);
            var box = s.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.3f, 0.3f, 0.3f);
            sensors[i] = s.AddComponent<WheelParkingInPlace>();
        }
        for (int i = 0; i < 4; i++)
        {
            spots[i] = SceneObject.Create(level.Engine, spotNames[i], wheels[i]);
            var box = spots[i].AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // A 1 m spot around a 0.3 m sensor leaves 0.35 m of play on each side, so a slight
            // settling of the car does not take a wheel out of place.
            box.Size = new Vector3(1f, 1f, 1f);
        }
        return (sensors, spots);
    }

    /// <summary>
    /// Shifting a spot 30 m sideways ends its overlap with the sensor, as if that wheel had left
    /// the bay; passing true puts it back in the same place.
    /// </summary>
    private static void Move(SceneObject spot, bool under, int i) => spot.Transform.Position = under ? wheels[i] : wheels[i] + new Vector3(30, 0, 0);

    [Fact]
    public void Each_sensor_finds_the_bays_spot_never_itself_and_counts_once_while_it_stays()
    {
        using var level = new RaceLevel("Level02");
        var (sensors, spots) = Bay(level);
        level.Steps(10);
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(spots[i], sensors[i].GroundParkingCollider);
            Assert.True(sensors[i].inPosition);
        }
        // Each wheel in place is worth 25, so four give 100. A sensor that counted again on every
        // step would have gone past that after the ten steps.
        Assert.Equal(100, level.Judge!.carInPlacePercent);

        Move(spots[0], false, 0);
        level.Steps(2);
        Assert.Equal(75, level.Judge.carInPlacePercent);
        Move(spots[0], true, 0);
        level.Steps(2);
        Assert.Equal(100, level.Judge.carInPlacePercent);
    }

    [Fact]
    public void Three_wheels_in_the_bay_never_win()
    {
        using var level = new RaceLevel("Level02");
        var (_, spots) = Bay(level);
        Move(spots[3], false, 3);
        level.Seconds(6f);
        Assert.Equal(75, level.Judge!.carInPlacePercent);
        // The parked time starts at 3 and runs down only while all four wheels are in place. Here
        // it must be exactly 3 after six seconds, so no tolerance is given.
        Assert.Equal(3f, level.Judge.timeParked);
        Assert.False(level.Race.raceCompleted);
    }

    [Fact]
    public void Parked_time_adds_up_over_two_visits_and_wins_at_rest()
    {
        using var level = new RaceLevel("Level02");
        var (_, spots) = Bay(level);
        level.Seconds(2f);
        // Two of the three seconds are used up, which leaves about 1; the range allows for the
        // steps it takes the sensors to register.
        Assert.InRange(level.Judge!.timeParked, 0.95f, 1.1f);
        for (int i = 0; i < 4; i++)
            Move(spots[i], false, i);
        level.Seconds(1f);
        float left = level.Judge.timeParked;
        // A second outside the bay neither refills nor drains the time, so the same range holds.
        Assert.InRange(left, 0.95f, 1.1f);
        Assert.False(level.Race.raceCompleted);

        for (int i = 0; i < 4; i++)
            Move(spots[i], true, i);
        double back = level.Engine.Time.TimeSinceStartPrecise;
        // The win should come after the time that was left, about 1 s. The 3 s cap makes a win
        // that never comes fail the assertions below instead of looping forever.
        while (!level.Race.raceCompleted && level.Engine.Time.TimeSinceStartPrecise < back + 3)
            level.Frames(1);

        Assert.True(level.Race.raceWon);
        Assert.True(level.Judge.isRaceOver);
        Assert.InRange(level.Engine.Time.TimeSinceStartPrecise - back, left, left + 0.1);
    }

    [Fact]
    public void Parked_long_enough_but_rolling_faster_than_1_waits_for_the_car_to_settle()
    {
        using var level = new RaceLevel("Level02");
        Bay(level);
        level.Car!.Car.speed = 1.5f;   // controls are off in the countdown, so nothing rewrites it
        // Four seconds is more than the 3 needed, so the parked time falls below zero and speed is
        // the one thing still holding back the win.
        level.Seconds(4f);
        Assert.False(level.Race.raceCompleted);
        Assert.True(level.Judge!.timeParked < 0f);

        // Exactly 1 is slow enough, so the bound is inclusive and the win follows on the next
        // frame.
        level.Car.Car.speed = 1f;
        level.Frames(1);
        Assert.True(level.Race.raceCompleted);
        Assert.True(level.Race.raceWon);
    }

    /// <summary>
    /// The limit itself is allowed: 29 passes and 29.001 loses.
    /// </summary>
    [Theory]
    [InlineData(29f, false)]
    [InlineData(29.001f, true)]
    public void Above_29_loses_at_once_even_before_the_clock_starts(float speed, bool loses)
    {
        using var level = new RaceLevel("Level04");
        level.Frames(5);
        level.Car!.Car.speed = speed;
        level.Frames(1);
        Assert.Equal(loses, level.Race.raceCompleted);
        Assert.False(level.Race.raceWon);
        // The clock has not started, which shows that the speed check does not wait for the
        // countdown.
        Assert.False(level.Race.startClock);
        // The reason carries the limit as the speedometer shows it, and stays while the loss repeats.
        level.Frames(5);
        Assert.Equal(loses ? "Too fast: the limit here is 82" : "", level.Text("LossReason"));
        Assert.Equal(loses ? LossReason.TooFast : LossReason.None, level.Race.lossReason);
    }

    [Fact]
    public void Three_counted_collisions_leave_0_and_the_fourth_loses_while_other_tags_do_not_count()
    {
        using var level = new RaceLevel("Level02");
        level.Seconds(0.5f);
        Drop(level, "Wall");
        // A box with a tag that does not count leaves the full allowance of 3.
        Assert.Equal(3, level.Judge!.collisionsCount);
        foreach (string tag in new[] { "Obastacles", "ParkingCars", "Obastacles" })
            Drop(level, tag);
        Assert.Equal(0, level.Judge.collisionsCount);
        Assert.False(level.Race.raceCompleted);

        Drop(level, "ParkingCars");
        // The count goes 3, 2, 1, 0 and then -1. The loss comes on going below zero, not on
        // reaching it, while the label asserted below still reads 0.
        Assert.Equal(-1, level.Judge.collisionsCount);
        Assert.True(level.Race.raceCompleted);
        Assert.False(level.Race.raceWon);
        Assert.Equal("Collisions: 0", level.Text("Collisions"));
        Assert.Equal("Too many collisions", level.Text("LossReason"));

        // The car was also going too fast: the judge now repeats a speed loss every frame, but the
        // first reason is the one the player is told.
        level.Car!.Car.speed = 40f;
        level.Frames(5);
        Assert.Equal(LossReason.TooManyCollisions, level.Race.lossReason);
        Assert.Equal("Too many collisions", level.Text("LossReason"));
    }

    /// <summary>Drops a box tagged <paramref name="tag"/> onto the car's roof and clears it away.</summary>
    private static void Drop(RaceLevel level, string tag)
    {
        var box = SceneObject.Create(level.Engine, "Falling", new Vector3(0, 1.5f, 0));
        box.Tag = tag;
        box.AddComponent<Rigidbody>().Mass = 20f;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        // Time for the box to fall and touch the roof. It is then destroyed so that it is not
        // lying there when the next one drops.
        level.Seconds(0.6f);
        level.Engine.Destroy(box);
        level.Frames(1);
    }

    [Fact]
    public void Leaving_the_end_gate_wins_for_both_judges_and_a_rival_there_changes_nothing()
    {
        using var parking = new RaceLevel("Level02");
        var gate = Gate(parking);
        // The gate has to overlap the car first, because the win comes from leaving the gate and
        // there is no exit without an enter.
        parking.Frames(2);
        gate.Transform.Position = new Vector3(50, 0, 0);
        parking.Steps(2);
        Assert.True(parking.Race.raceWon);

        using var race = new RaceLevel("Level01", parkingJudge: false);
        // Without the parking judge the car needs a CheckPosition to notice the gate. The rival's
        // marker must find this same component, as asserted below.
        var check = race.Car!.Object.AddComponent<CheckPosition>();
        var rival = SceneObject.Create(race.Engine, "Rival", new Vector3(20, 0.5f, 0));
        rival.AddComponent<Rigidbody>().IsKinematic = true;
        rival.AddComponent<BoxCollider>().Size = Vector3.One;
        var marker = rival.AddComponent<EnemyRacePositionCheck>();
        var raceGate = Gate(race);
        var rivalGate = SceneObject.Create(race.Engine, "RivalGate", new Vector3(20, 0.5f, 0));
        rivalGate.Tag = "EndTrigger";
        rivalGate.AddComponent<BoxCollider>().IsTrigger = true;
        race.Frames(2);
        // Only the rival's gate moves; the player's stays around the car, so whatever happens next
        // comes from the rival.
        rivalGate.Transform.Position = new Vector3(80, 0, 0);
        race.Steps(2);
        Assert.Same(check, marker.checkPosition);
        // The rival's exit sets isRaceOver on the check but does not complete the race, and the
        // player can still win afterwards.
        Assert.True(check.isRaceOver);
        Assert.False(race.Race.raceCompleted);

        raceGate.Transform.Position = new Vector3(50, 0, 0);
        race.Steps(2);
        Assert.True(race.Race.raceCompleted);
        Assert.True(race.Race.raceWon);
    }

    private static SceneObject Gate(RaceLevel level)
    {
        var gate = SceneObject.Create(level.Engine, "Gate", new Vector3(0, 0.8f, 0));
        gate.Tag = "EndTrigger";
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Spans 2 m to either side of the car's origin and 3 m ahead and behind, so the whole
        // wheelbase stands inside.
        box.Size = new Vector3(4, 2, 6);
        return gate;
    }

    [Fact]
    public void A_rival_in_a_level_without_an_exit_check_does_nothing()
    {
        using var level = new RaceLevel("Level02");
        var rival = SceneObject.Create(level.Engine, "Rival", new Vector3(20, 0.5f, 0));
        rival.AddComponent<Rigidbody>().IsKinematic = true;
        rival.AddComponent<BoxCollider>().Size = Vector3.One;
        // No CheckPosition is added here, so the marker has nothing to report to when its gate
        // leaves.
        rival.AddComponent<EnemyRacePositionCheck>();
        var gate = SceneObject.Create(level.Engine, "RivalGate", new Vector3(20, 0.5f, 0));
        gate.Tag = "EndTrigger";
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        level.Frames(2);
        gate.Transform.Position = new Vector3(80, 0, 0);
        level.Steps(2);
        Assert.False(level.Race.raceCompleted);
    }

    [Fact]
    public void Two_coins_in_one_step_count_once_and_the_other_stays_until_entered_again()
    {
        using var level = new RaceLevel("Level01", parkingJudge: false);
        // Kept at y = -50, so an Fx object found above zero later proves that the effect was shown
        // at the pickup.
        var fx = SceneObject.Create(level.Engine, "Sparkle", new Vector3(0, -50, 0));
        fx.Tag = "Fx";
        level.PickUps!.pickUpParticles = fx;
        level.Frames(2);
        // The coins cover z from 0.25 to 0.75 and from -0.75 to -0.25: apart from each other, but
        // both touching the car in the same step.
        var a = Coin(level, new Vector3(0, 0.8f, 0.5f));
        var b = Coin(level, new Vector3(0, 0.8f, -0.5f));
        level.Steps(3);

        Assert.Equal(100, level.Earnings.coinsCreditsEarned);
        // Exactly one coin is gone. Which one depends on the order of contacts, so the test
        // accepts either.
        Assert.NotEqual(a.IsAlive, b.IsAlive);
        var left = a.IsAlive ? a : b;
        Assert.Contains(level.Engine.FindAllWithTag("Fx"), o => o.Transform.Position.Y > 0f);
        // Staying in contact must not credit the second coin, since a pickup happens on entering.
        level.Steps(20);
        Assert.Equal(100, level.Earnings.coinsCreditsEarned);

        left.Transform.Position = new Vector3(40, 0.8f, 0);
        // These steps let the exit register; without them the move back would not count as a new
        // enter.
        level.Steps(2);
        left.Transform.Position = new Vector3(0, 0.8f, 0);
        level.Steps(2);
        Assert.Equal(200, level.Earnings.coinsCreditsEarned);
        Assert.False(left.IsAlive);
    }

    private static SceneObject Coin(RaceLevel level, Vector3 at)
    {
        var coin = SceneObject.Create(level.Engine, "Coin", at);
        coin.Tag = "GoldCoin";
        var box = coin.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        return coin;
    }
}
