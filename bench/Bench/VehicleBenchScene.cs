using System.Numerics;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Physics;
using BayRush.Platform.VehicleKit;

namespace BayRush.Bench;

/// <summary>
/// The six showroom cars from their prefabs, side by side on open ground, all driven by the player's
/// input path (the scripted "Horizontal" and "Vertical" axes reach every car's input component).
/// Stepped at 50 frames a second, so a frame is exactly one fixed step.
/// </summary>
/// <remarks>
/// <see cref="Drive"/> runs a 10 s loop: full throttle on full lock, then braking in the turn (the
/// tyres smoke, lay trails and start the skid sound), then a gentle turn the other way (the tyres grip
/// again, so the sound stops and the trails lift).
/// </remarks>
internal static class VehicleBenchScene
{
    public const int Cars = 6;
    public const int FramesPerSecond = 50;
    private const int LoopSteps = 500;
    private const float Spacing = 90f;

    public static HeadlessHost Create(out ScriptedInput input, out CarController[] cars, int warmUpSteps = 600)
    {
        var engine = new Engine(new EngineOptions
        {
            Log = new Log(LogLevel.Warning),
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
            ComponentAssemblies = [typeof(Engine).Assembly, typeof(CarController).Assembly],
        });
        engine.Scenes.CreateEmptyScene();
        input = new ScriptedInput();
        engine.InputSource = input;
        var host = new HeadlessHost(engine, FramesPerSecond);
        var ground = SceneObject.Create(engine, "Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000, 1, 4000);
        cars = new CarController[Cars];
        for (int i = 0; i < Cars; i++)
        {
            var template = engine.Scenes.LoadPrefab($"prefabs/cars/Car{i + 1}.json");
            var car = engine.Instantiate(template, new Vector3((i - 2.5f) * Spacing, 0.4f, 0f), Quaternion.Identity);
            cars[i] = car.GetComponent<CarController>()!;
            cars[i].controlsEnabled = true;
        }
        for (int i = 0; i < warmUpSteps; i++)
        {
            Drive(input, i);
            host.Step();
        }
        return host;
    }

    /// <summary>Sets the axes for step <paramref name="step"/> of the loop.</summary>
    public static void Drive(ScriptedInput input, long step)
    {
        long t = step % LoopSteps;
        if (t < 250)
        {
            input.SetAxis("Vertical", 1f);
            input.SetAxis("Horizontal", 1f);
        }
        else if (t < 350)
        {
            input.SetAxis("Vertical", -1f);
            input.SetAxis("Horizontal", 1f);
        }
        else
        {
            input.SetAxis("Vertical", 0.3f);
            input.SetAxis("Horizontal", -0.3f);
        }
    }

    /// <summary>Every wheel's effects, gathered once so a measured loop can look at them for free.</summary>
    public static WheelEffects[] EffectsOf(CarController[] cars)
    {
        var all = new List<WheelEffects>();
        var one = new List<WheelEffects>();
        foreach (var car in cars)
        {
            car.SceneObject.GetComponentsInChildren(one);
            all.AddRange(one);
        }
        return all.ToArray();
    }
}
