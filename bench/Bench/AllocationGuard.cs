using BayRush.Platform.Hosting;
using BayRush.Platform.Input;

namespace BayRush.Bench;

/// <summary>
/// A pass/fail check that the frame path allocates nothing, without timing anything: runs the benchmark
/// scene at a few frame rates, with input changing under it, and counts the bytes the thread allocated.
/// Exit code 1 when a run allocated, and did again when all runs were repeated from fresh scenes.
/// </summary>
/// <remarks>
/// Quicker than the benchmarks and exact, so it suits a pre-commit or CI step; the benchmarks remain
/// the place for figures.
/// </remarks>
internal static class AllocationGuard
{
    public const string Flag = "--alloc-guard";

    private const int WarmUpFrames = 2000;
    private const int MeasuredFrames = 3000;

    public static int Run(TextWriter output)
    {
        if (RunOnce(output))
            return 0;
        // The scenes are deterministic, so an allocation of ours comes back on a second run from fresh
        // scenes; a one-off of the runtime's (seen once under heavy load on a frozen result screen) does not.
        output.WriteLine("again, from fresh scenes: an allocation of the game's repeats");
        return RunOnce(output) ? 0 : 1;
    }

    private static bool RunOnce(TextWriter output)
    {
        bool clean = true;
        // 144 has frames without a fixed step, 30 frames with two.
        foreach (int fps in (ReadOnlySpan<int>)[30, 60, 144])
        {
            long bytes = Measure(fps, out string? idle);
            output.WriteLine($"{fps,4} fps: {bytes} B allocated over {MeasuredFrames} frames{idle}");
            clean &= bytes == 0 && idle == null;
        }
        long physicsBytes = MeasurePhysics(out string? still);
        output.WriteLine($"physics: {physicsBytes} B allocated over {MeasuredFrames} steps{still}");
        clean &= physicsBytes == 0 && still == null;
        long carBytes = MeasureCars(out string? parked, out string seen);
        output.WriteLine($"six cars: {carBytes} B allocated over {MeasuredFrames} steps{seen}{parked}");
        clean &= carBytes == 0 && parked == null;
        long menuBytes = MeasureMainMenu(out string? stillMenu);
        output.WriteLine($"main menu: {menuBytes} B allocated over {MeasuredFrames} frames{stillMenu}");
        clean &= menuBytes == 0 && stillMenu == null;
        long trafficBytes = MeasureTraffic(out string? stopped, out int steps);
        output.WriteLine($"race traffic: {trafficBytes} B allocated over {steps} steps{stopped}");
        clean &= trafficBytes == 0 && stopped == null;
        long hundredBytes = MeasureHundredCars(out string? parkedHundred, out int hundredSteps);
        output.WriteLine($"100 traffic cars: {hundredBytes} B allocated over {hundredSteps} steps{parkedHundred}");
        clean &= hundredBytes == 0 && parkedHundred == null;
        long parkingBytes = MeasureParking(out string? unparked);
        output.WriteLine($"parking HUD: {parkingBytes} B allocated over {MeasuredFrames} frames{unparked}");
        clean &= parkingBytes == 0 && unparked == null;
        long lowTimeBytes = MeasureLowTime(out string? quiet);
        output.WriteLine($"low-time warning: {lowTimeBytes} B allocated over the last seconds{quiet}");
        clean &= lowTimeBytes == 0 && quiet == null;
        long panelBytes = MeasureResultPanel(out string? flat);
        output.WriteLine($"result panel: {panelBytes} B allocated over {ResultPanelFrames} frames{flat}");
        clean &= panelBytes == 0 && flat == null;
        foreach (string level in (ReadOnlySpan<string>)["Level01", "Level02"])
        {
            long coinBytes = MeasureCoinRace(level, out string? missed, out string taken);
            output.WriteLine($"{level} won again: {coinBytes} B allocated{taken}{missed}");
            clean &= coinBytes == 0 && missed == null;
        }
        long ghostBytes = MeasureGhostRace(out string? noGhost, out string driven);
        output.WriteLine($"Level01 with its ghost: {ghostBytes} B allocated{driven}{noGhost}");
        clean &= ghostBytes == 0 && noGhost == null;
        long wonBytes = MeasureParkingWinShown(out string? unshown);
        output.WriteLine($"parking win, result shown: {wonBytes} B allocated over {MeasuredFrames} frames{unshown}");
        clean &= wonBytes == 0 && unshown == null;
        long fastBytes = MeasureSpeedLossShown(out string? notLost);
        output.WriteLine($"speed loss, result shown: {fastBytes} B allocated over {MeasuredFrames} frames{notLost}");
        clean &= fastBytes == 0 && notLost == null;
        output.WriteLine(clean ? "frame path allocates nothing" : "guard failed: see the runs above");
        return clean;
    }

    private static long Measure(int fps, out string? idle)
    {
        using var host = BenchScene.Create(fps, out var input, warmUpFrames: 0);
        // The warm-up goes through every input change too, so first-use growth of any set or map is paid.
        RunFrames(host, input, WarmUpFrames);
        var ticker = host.Engine.FindObjectOfType<Ticker>()!;
        var drifter = host.Engine.FindObjectOfType<Drifter>()!.Transform;
        (int beats, int steps, var position) = (ticker.Beats, ticker.Steps, drifter.LocalPosition);

        long before = GC.GetAllocatedBytesForCurrentThread();
        RunFrames(host, input, MeasuredFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // A scene whose calls or sequences stopped running would pass for the wrong reason.
        idle = ticker.Beats > beats && ticker.Steps > steps && drifter.LocalPosition != position
            ? null
            : " (but the scene did no work: calls or sequences did not run)";
        return bytes;
    }

    /// <summary>Fixed steps of the physics benchmark scene: car on wheels, boxes, triggers reporting every step.</summary>
    private static long MeasurePhysics(out string? idle)
    {
        using var host = PhysicsBenchScene.CreateEngine(warmUpSteps: WarmUpFrames);
        var physics = host.Engine.Physics;
        var car = host.Engine.FindByName("Car")!.Transform;
        var wheel = host.Engine.FindObjectOfType<Platform.Physics.WheelCollider>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            // Brake off and on again now and then, so the wheels leave and retake their hold.
            wheel.BrakeTorque = i % 200 < 100 ? 1500f : 0f;
            physics.Step(PhysicsBenchScene.Step);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        idle = wheel.IsGrounded && car.Position.Y > 0.3f ? null : " (but the car is not standing on its wheels)";
        return bytes;
    }

    /// <summary>
    /// Fixed steps of the six showroom cars driving, skidding and gripping again, so skid sounds start
    /// and stop, smoke puffs are reused and trails are laid and lifted inside the measured steps.
    /// </summary>
    private static long MeasureCars(out string? idle, out string seen)
    {
        using var host = VehicleBenchScene.Create(out var input, out var cars, warmUpSteps: WarmUpFrames);
        var effects = VehicleBenchScene.EffectsOf(cars);
        var start = new System.Numerics.Vector3[cars.Length];
        for (int i = 0; i < cars.Length; i++)
            start[i] = cars[i].Transform.Position;
        int soundStarts = 0, smoking = 0;
        var wasPlaying = new bool[effects.Length];
        for (int e = 0; e < effects.Length; e++)
            wasPlaying[e] = effects[e].IsSkidSoundPlaying;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            VehicleBenchScene.Drive(input, WarmUpFrames + i);
            host.Step();
            for (int e = 0; e < effects.Length; e++)
            {
                bool playing = effects[e].IsSkidSoundPlaying;
                if (playing && !wasPlaying[e])
                    soundStarts++;
                wasPlaying[e] = playing;
                if (effects[e].Skidding)
                    smoking++;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        float moved = float.MaxValue;
        for (int i = 0; i < cars.Length; i++)
            moved = MathF.Min(moved, System.Numerics.Vector3.Distance(start[i], cars[i].Transform.Position));
        seen = $", {soundStarts} skid sound starts, {smoking} wheel-steps skidding";
        idle = moved > 10f && soundStarts > 1 && smoking > 0
            ? null
            : $" (but the cars did not drive and skid: the least moved {moved:0.0} m)";
        return bytes;
    }

    /// <summary>
    /// The real main menu left open: the turntable turning, the pointer moving over the buttons (hover
    /// looks change, nothing is clicked) and keys the menu ignores going down.
    /// </summary>
    private static long MeasureMainMenu(out string? idle)
    {
        var engine = StandingRace.CreateEngine();
        var input = new ScriptedInput();
        engine.InputSource = input;
        using var host = new HeadlessHost(engine, 60);
        engine.Scenes.LoadSceneNow("MainMenu");
        var turntable = engine.FindByName("Turntable")!.Transform;
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // Over Play, Options, the next arrow and empty floor in turn.
                switch (i % 80)
                {
                    case 0: input.MovePointer(230, 430); break;
                    case 20: input.MovePointer(230, 518); input.Press(Key.KeyA); break;
                    case 40: input.MovePointer(1163, 370); break;
                    case 60: input.MovePointer(640, 700); input.Press(Key.Space); break;
                }
                host.Step();
            }
        }
        Frames(WarmUpFrames);
        var turn = turntable.LocalRotation;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(MeasuredFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        idle = turntable.LocalRotation != turn ? null : " (but the turntable did not turn)";
        return bytes;
    }

    /// <summary>
    /// A race level's traffic once it has run for a while: each car starts a turning-back sequence every
    /// step, so this shows that their reuse holds. The player stands still; the race clock runs on.
    /// </summary>
    private static long MeasureTraffic(out string? idle, out int steps)
    {
        // The countdown, then three seconds of driving for the pools to fill.
        using var run = new StandingRace("Level07", settleSeconds: 12);
        var car = run.Engine.FindObjectOfType<Game.Vehicles.CarEngine>()!.Transform;
        var at = car.Position;
        long stepsBefore = run.Engine.Time.FixedStepCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.RunSeconds(15);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        steps = (int)(run.Engine.Time.FixedStepCount - stepsBefore);
        idle = System.Numerics.Vector3.Distance(at, car.Position) > 10f ? null : " (but the traffic did not drive)";
        return bytes;
    }

    /// <summary>Level01 with 100 traffic cars on its loops (the scale benchmark's largest case), after they have driven a while.</summary>
    private static long MeasureHundredCars(out string? idle, out int steps)
    {
        using var run = ScaleRun.TrafficScene.Create(100);
        // Two minutes: long enough for the cars to bunch up on the loops and for Jitter's contact pools to
        // reach the most pairs at once (after 40 s a new bump still grew them now and then, 168 B a time).
        for (int i = 0; i < 12; i++)
        {
            run.Host.RunSeconds(10);
            run.WindTheClockBack();
        }
        var cars = run.Engine.FindObjectsOfType<Game.Vehicles.CarEngine>();
        var at = new System.Numerics.Vector3[cars.Count];
        for (int i = 0; i < cars.Count; i++)
            at[i] = cars[i].Transform.Position;
        long stepsBefore = run.Engine.Time.FixedStepCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.RunSeconds(10);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        steps = (int)(run.Engine.Time.FixedStepCount - stepsBefore);
        int moved = 0;
        for (int i = 0; i < cars.Count; i++)
            if (System.Numerics.Vector3.Distance(at[i], cars[i].Transform.Position) > 10f)
                moved++;
        idle = moved >= cars.Count / 2 ? null : $" (but only {moved} of {cars.Count} cars drove)";
        return bytes;
    }

    /// <summary>
    /// A parking level's HUD through everything it shows, with the car standing and the judge's inputs
    /// set from here: wheels in and out of their spots one by one, the ring filling and fading, the speed
    /// under, near and over the limit, and the colour-blind option switched on and off.
    /// </summary>
    private static long MeasureParking(out string? idle)
    {
        using var run = new StandingRace("Level02", settleSeconds: 10);
        var judge = run.Engine.FindObjectOfType<Game.Race.CheckParkingPosition>()!;
        var hud = run.Engine.FindObjectOfType<Game.Race.ParkingHud>()!;
        var sensors = run.Engine.FindObjectsOfType<Game.Race.WheelParkingInPlace>();
        // One whole cycle first, so first-use growth (a list, a voice) is paid before measuring.
        Park(run, judge, sensors, 0, 600, out _, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Park(run, judge, sensors, 600, MeasuredFrames, out int lit, out int near);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        idle = lit > 0 && near > 0 && hud.fill > 0f && !run.Race.raceCompleted ? null : " (but the HUD showed no lit spot, no near speed or no parked time)";
        return bytes;

        static void Park(StandingRace run, Game.Race.CheckParkingPosition judge, List<Game.Race.WheelParkingInPlace> sensors, int from, int frames, out int lit, out int near)
        {
            var hud = run.Engine.FindObjectOfType<Game.Race.ParkingHud>()!;
            var car = judge.carController!;
            lit = near = 0;
            for (int i = from; i < from + frames; i++)
            {
                int phase = i % 300;
                // Parked time set back before it runs out, and the car kept from driving, so the judge
                // neither wins nor loses and the speed stays as set.
                judge.timeParked = 2.9f - (phase / 150f);
                car.controlsEnabled = false;
                if (i % 600 == 0)
                    run.WindTheClockBack();
                for (int w = 0; w < sensors.Count; w++)
                    sensors[w].inPosition = phase > 40 * (w + 1);
                judge.carInPlacePercent = phase > 200 ? 100 : 25 * Math.Min(4, phase / 40);
                car.speed = phase % 100 < 50 ? 5f : 26f;
                if (phase == 0)
                    run.Engine.Prefs.SetInt(Game.Profile.StoredKeys.ColourBlindMode, i % 600 < 300 ? 0 : 1);
                run.Host.Step();
                lit += hud.spotsLit[3] ? 1 : 0;
                near += hud.speedBand == Game.Race.SpeedBand.Near ? 1 : 0;
            }
        }
    }

    /// <summary>
    /// The last six seconds of a parking level's clock with the player standing: the warning pulses and
    /// ticks, and a counted collision flashes and knocks. Stops short of the time-out's result screen.
    /// </summary>
    private static long MeasureLowTime(out string? idle)
    {
        using var run = new StandingRace("Level04", settleSeconds: 8);
        var judge = run.Engine.FindObjectOfType<Game.Race.CheckParkingPosition>()!;
        var warning = run.Engine.FindObjectOfType<Game.Race.LowTimeWarning>()!;
        // A first hit and a first tick before measuring, so the sounds' first voices are paid for.
        judge.collisionsCount--;
        warning.tickSound!.Play();
        run.Host.RunSeconds(run.Race.timeLimit - 6.5f);
        judge.collisionsCount--;
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.RunSeconds(3);
        judge.collisionsCount--;
        run.Host.RunSeconds(3.3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        idle = warning.ticks == 5 && !run.Race.raceCompleted ? null : $" (but the warning ticked {warning.ticks} times, not 5, before the end)";
        return bytes;
    }

    private const int ResultPanelFrames = 300;

    /// <summary>
    /// A parking win's result panel: the judge shows it again every frame, the new total counts up with
    /// ticks, the fanfare plays and the confetti falls, all in the frozen game.
    /// </summary>
    private static long MeasureResultPanel(out string? idle)
    {
        using var run = new StandingRace("Level02", settleSeconds: 10);
        var race = run.Race;
        var ui = run.Engine.FindObjectOfType<Game.Race.UIManager>()!;
        var earnings = run.Engine.FindObjectOfType<Game.Race.EarningsController>()!;
        var finish = run.Engine.FindObjectOfType<Game.Race.FinishFeedback>()!;
        race.startClock = false;
        race.raceCompleted = true;
        race.raceWon = true;
        race.EndRace();
        // The panel's first frames start the fanfare and the first tick and lay the confetti out: their
        // voices and the canvas's longer element list are paid for here.
        for (int i = 0; i < 5; i++)
            run.Host.Step();
        bool counting = ui.CreditsCounting;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ResultPanelFrames; i++)
        {
            earnings.RaceEarnings();
            run.Host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        idle = counting && !ui.CreditsCounting && finish.Played ? null : " (but the panel did not count up or the finish was not marked)";
        return bytes;
    }

    /// <summary>
    /// A level's winning recording played again after a first play (a restart), through every coin: from
    /// the end of the countdown to the frame before the finish, which builds the result once.
    /// </summary>
    private static long MeasureCoinRace(string level, out string? idle, out string seen)
    {
        using var run = new ReplayedRace(level, $"{level.ToLowerInvariant()}-win.json");
        var race = run.Play();
        int coins = run.Engine.FindAllWithTag("GoldCoin").Count;
        run.Host.RunSeconds(9);
        var earnings = run.Engine.FindObjectOfType<Game.Race.EarningsController>()!;
        long bytes = BytesToTheFinish(run, race, out int frames);
        int taken = earnings.coinsCreditsEarned / 100;
        seen = $" over {frames} frames, {taken} of {coins} coins taken";
        idle = race.raceWon && taken > 1 ? null : " (but the race was not won through coins)";
        return bytes;
    }

    /// <summary>
    /// Steps the race to its end and counts what the frames before the finish allocate: the finishing
    /// frame builds the result once and is left out.
    /// </summary>
    private static long BytesToTheFinish(ReplayedRace run, Game.Race.RaceController race, out int frames)
    {
        long bytes = 0;
        frames = 0;
        while (!race.raceCompleted && frames < 60 * 120)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!race.raceCompleted)
                bytes += allocated;
            frames++;
        }
        return bytes;
    }

    /// <summary>
    /// Level01 won once on a store with a file, which keeps the run as a ghost, then played again: from
    /// the end of the countdown to the frame before the finish the ghost drives beside the car while this
    /// run's poses and input are taken down.
    /// </summary>
    private static long MeasureGhostRace(out string? idle, out string seen)
    {
        string folder = Path.Combine(Path.GetTempPath(), "bayrush-bench-ghost-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        try
        {
            var quiet = new Platform.Core.Log(Platform.Core.LogLevel.Warning);
            using var store = new Platform.Storage.SqlitePreferenceStore(Path.Combine(folder, "prefs.db"), quiet);
            var engine = new Engine(new EngineOptions
            {
                AssetsRoot = StandingRace.Assets,
                Prefs = store,
                Log = quiet,
                ComponentAssemblies = [typeof(Engine).Assembly, typeof(Game.Race.RaceController).Assembly],
            });
            using var run = new ReplayedRace("Level01", "level01-win.json", engine);
            var race = run.Play();
            run.Host.RunSeconds(9);
            var ghost = run.Engine.FindObjectOfType<Game.Race.GhostRun>()!;
            long bytes = BytesToTheFinish(run, race, out int frames);
            seen = $" over {frames} frames, the ghost {ghost.ghostStep} steps along";
            idle = race.raceWon && ghost.ghostLoaded && ghost.ghostStep > 100 ? null : " (but no ghost drove the race)";
            return bytes;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The result panel of Level02's recorded win left up: the judge ends the race again every frame
    /// (times, the new record and the credits shown again), which must build nothing after the first.
    /// </summary>
    private static long MeasureParkingWinShown(out string? idle)
    {
        using var run = new ReplayedRace("Level02", "level02-win.json");
        var earnings = run.Engine.FindObjectOfType<Game.Race.EarningsController>()!;
        return MeasureFrozen(run.Host, run.Race, earnings, wanted: true, out idle);
    }

    /// <summary>The same for a loss by speeding: the car held over the limit, so the judge loses it every frame.</summary>
    private static long MeasureSpeedLossShown(out string? idle)
    {
        using var run = new StandingRace("Level04", settleSeconds: 9);
        var judge = run.Engine.FindObjectOfType<Game.Race.CheckParkingPosition>()!;
        var earnings = run.Engine.FindObjectOfType<Game.Race.EarningsController>()!;
        judge.carController!.speed = 40f;
        run.Host.Step();
        return MeasureFrozen(run.Host, run.Race, earnings, wanted: false, out idle);
    }

    private static long MeasureFrozen(HeadlessHost host, Game.Race.RaceController race, Game.Race.EarningsController earnings, bool wanted, out string? idle)
    {
        // A few frames with the panel up first: the one that ended the race made the texts.
        host.RunFrames(30);
        int shownBefore = earnings.levelCompletedCoinsTotal;
        // Wiped here and written again only by a repeated end.
        var title = host.Engine.FindObjectOfType<Game.Race.UIManager>()!.raceCompleteText!;
        string shown = title.Text;
        title.Text = "";
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(MeasuredFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        idle = race.raceCompleted && race.raceWon == wanted && title.Text == shown && earnings.levelCompletedCoinsTotal == shownBefore
            ? null
            : " (but the race did not stand at that result, ended again each frame)";
        return bytes;
    }

    private static void RunFrames(HeadlessHost host, ScriptedInput input, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Keys going down and up, an axis taken over and given back, a click: the reads change each frame.
            switch (i % 40)
            {
                case 0: input.Hold(Key.KeyA); break;
                case 10: input.Release(Key.KeyA); input.Press(Key.Space); break;
                case 20: input.SetAxis("Vertical", 0.5f); input.Click(640, 360); break;
                case 30: input.ClearAxis("Vertical"); break;
            }
            host.Step();
        }
    }
}
