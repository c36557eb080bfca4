using BayRush.Game.Elevator;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Storage;

namespace BayRush.Bench;

/// <summary>
/// The ElevatorDemo scene at 50 frames a second (one fixed step a frame) with both units kept busy:
/// whenever a unit is idle it is sent physically to its other end stage.
/// </summary>
internal sealed class ElevatorBenchScene : IDisposable
{
    private readonly Elevator_UnitContoller[] units;
    private readonly int[] far = [5, 3];

    public ElevatorBenchScene()
    {
        var engine = new Engine(new EngineOptions
        {
            AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
            Prefs = new MemoryPreferenceStore(),
            Log = new Log(LogLevel.Error),
            NominalFrameDelta = 0.02f,
            ComponentAssemblies = [typeof(Elevator_GlobalSystem).Assembly],
        });
        Host = new HeadlessHost(engine, 50);
        engine.Scenes.LoadSceneNow("ElevatorDemo");
        units = [.. engine.FindObjectsOfType<Elevator_UnitContoller>()];
    }

    public HeadlessHost Host { get; }

    public int Trips { get; private set; }

    /// <summary>Sends idle units on; true when this call asked for a trip.</summary>
    public bool Drive()
    {
        bool asked = false;
        for (int i = 0; i < units.Length; i++)
        {
            if (Elevator_GlobalSystem.Elevator.ElevatorBusy(i))
                continue;
            int to = units[i].NowOnStage == 1 ? far[i] : 1;
            Elevator_GlobalSystem.Elevator.CallToStagePhysically(i, to);
            Trips++;
            asked = true;
        }
        return asked;
    }

    /// <summary>Motion components attached right now: trips, moving doors and panel demonstrations.</summary>
    public int MotionComponents()
    {
        int n = 0;
        foreach (var unit in units)
        {
            var car = unit.ElevatorDoorController!.SceneObject;
            if (car.GetComponent<Elevator_Box_Motor>() != null) n++;
            if (car.GetComponent<Elevator_DoorOpen_Motor>() != null) n++;
            foreach (var hall in unit.HallDoorController)
                if (hall!.GetComponent<Elevator_DoorOpen_Motor>() != null) n++;
            foreach (var panel in unit.ButtonPanels)
                if (panel.DemoActive()) n++;
        }
        return n;
    }

    public void Dispose() => Host.Dispose();
}
