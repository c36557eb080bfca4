/*
 * Assembles a working elevator from plain objects so that tests can drive it and read its lamps,
 * doors and sounds. The constructor builds the unit with its car, halls and panels, then the
 * global component that refers to it, and only then adds both to the engine. Stages count from 1
 * while the lists count from 0, so stage n sits at index n - 1 in the halls, call buttons and
 * panel buttons alike. Tests advance time with Step or UntilIdle, then use the static readers,
 * which judge a lamp by whether its mesh is visible.
 */
using System.Numerics;
using BayRush.Game.Elevator;
using BayRush.Platform.Audio;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>
/// One elevator unit built in code: a car with a two-leaf door, an audio source and panels, a hall door
/// with a call button per stage height, and a global component publishing it as unit 0. Everything is
/// assembled before it enters the engine, so the global component is created with its fields set.
/// </summary>
internal sealed class ElevatorRig : IDisposable
{
    /// <summary>
    /// The clips are shared by all rigs, so a test can hand the same instance to AudioLog.Count to
    /// find how often it was played.
    /// </summary>
    public static readonly AudioClip Bing = Synth.Bell;
    public static readonly AudioClip DoorClip = Synth.DoorSlide;
    public static readonly AudioClip MotorClip = Synth.MotorHum;

    /// <summary>
    /// Each entry of heights makes one stage, and emptyHall is an index into it, not a stage
    /// number: 1 leaves stage 2 without a hall, and -1 leaves none out.
    /// </summary>
    public ElevatorRig(float[] heights, int nowOnStage = 1, int startStage = 1, float speed = 1f, float hallOffset = 0f,
        int emptyHall = -1, int panels = 1, bool twoDigits = true, bool riderZone = false, Scene? scene = null)
    {
        // The rig takes over a scene passed in: Dispose disposes it just like one made here.
        S = scene ?? new Scene();
        // Each voice is stamped with the physics step at which it began, so tests can time sounds
        // against movement.
        Audio = new AudioLog(() => S.Engine.Physics.StepCount);
        S.Engine.Audio.Device = Audio;
        S.Engine.Log.AddSink(Log);

        var root = new SceneObject("Unit");
        Unit = root.AddComponent<Elevator_UnitContoller>();
        // Only the car's placement is clamped. With nowOnStage 3 the car starts at heights[2];
        // with 0 it starts at heights[0], while the unit below still receives 0.
        Car = Child(root, "Car", new Vector3(0, heights[Math.Max(nowOnStage, 1) - 1], 0));
        Source = Car.AddComponent<AudioSource>();
        Source.clip = MotorClip;
        CarDoor = Door(Car, 0.5f, report: true);
        Unit.ElevatorDoorController = CarDoor;
        Unit.NowOnStage = nowOnStage;
        Unit.DoorIsClosed = true;
        for (int i = 0; i < heights.Length; i++)
        {
            if (i == emptyHall)
            {
                // The null entries keep the three lists in step. With emptyHall 1 and three
                // heights, stage 3 is still found at index 2.
                Unit.HallDoorController.Add(null);
                Halls.Add(null);
                CallButtons.Add(null);
                continue;
            }
            var hall = Child(root, $"Hall {i + 1}", new Vector3(hallOffset, heights[i], 0));
            var door = Door(hall, 0.5f, report: false);
            var call = hall.AddComponent<Elevator_CallButton>();
            call.CallButton_ElementOn = Light(hall, "On", false);
            call.CallButton_ElementOff = Light(hall, "Off", true);
            Unit.HallDoorController.Add(door);
            Halls.Add(door);
            CallButtons.Add(call);
        }
        if (riderZone)
        {
            Car.AddComponent<Rigidbody>().IsKinematic = true;
            var zone = Child(Car, "Rider Zone", new Vector3(0, 1, 0));
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2, 2, 2);
            zone.AddComponent<Elevator_SetAsChildOfElevator>();
        }
        for (int p = 0; p < panels; p++)
            Panels.Add(Panel(Child(Car, $"Panel {p}", Vector3.Zero), heights.Length, twoDigits));
        Unit.ButtonPanels.AddRange(Panels);

        var globalObject = new SceneObject("Elevator System");
        Global = globalObject.AddComponent<Elevator_GlobalSystem>();
        // The unit and its start stage go into parallel lists, so both must be added in the same
        // order.
        Global.ElevatorUnits.Add(Unit);
        Global.StartStage.Add(startStage);
        Global.ElevatorsSpeed = speed;
        Global.BingSFX = Bing;
        Global.DoorSFX = DoorClip;
        Global.MotorSFX = MotorClip;

        // The unit enters first, so it is already in the engine when the global component that
        // refers to it arrives.
        S.Engine.AddRootObject(root);
        S.Engine.AddRootObject(globalObject);
    }

    public Scene S { get; }
    public AudioLog Audio { get; }
    public MemoryLogSink Log { get; } = new();
    public Elevator_UnitContoller Unit { get; }
    public SceneObject Car { get; }
    public AudioSource Source { get; }
    public Elevator_DoorOpen_Controller CarDoor { get; }
    public Elevator_GlobalSystem Global { get; }
    public List<Elevator_DoorOpen_Controller?> Halls { get; } = new();
    public List<Elevator_CallButton?> CallButtons { get; } = new();
    public List<Elevator_ButtonPanel_Contoller> Panels { get; } = new();

    /// <summary>
    /// Looked up on each read, and null while the car carries no motor component.
    /// </summary>
    public Elevator_Box_Motor? Trip => Car.GetComponent<Elevator_Box_Motor>();

    public void Step(int count = 1) => S.Steps(count);

    /// <summary>Steps until the unit is neither travelling nor moving its car door, and the frame has ended.</summary>
    public void UntilIdle(int limit = 5000)
    {
        S.Steps(1); // the scene's start requests run before the first step
        // The test comes before the step, so a unit already at rest costs only the single step
        // above. The default limit of 5000 steps is 100 seconds of virtual time, after which the
        // rig throws instead of looping on.
        for (int i = 0; i < limit; i++)
        {
            if (!Unit.ElevatorBusy() && !AnyHallMoving())
                return;
            S.Steps(1);
        }
        throw new InvalidOperationException("the unit never came to rest");
    }

    /// <summary>
    /// A hall door counts as moving while a door motor component sits on its object; empty halls
    /// are skipped.
    /// </summary>
    public bool AnyHallMoving() => Halls.Any(h => h != null && h.GetComponent<Elevator_DoorOpen_Motor>() != null);

    public int EmptyStageLines() => Log.Entries.Count(e => e.Level == LogLevel.Information && e.Text == "Empty or Unassigned Stage");

    public static bool Lit(Transform? element) => element!.SceneObject.GetComponent<MeshRenderer>()!.visible;

    /// <summary>
    /// Both twins are checked, so a button showing its lit and unlit elements together does not
    /// count as lit. A stage with an empty hall has no button, and asking for it throws.
    /// </summary>
    public bool CallLit(int stage) => Lit(CallButtons[stage - 1]!.CallButton_ElementOn) && !Lit(CallButtons[stage - 1]!.CallButton_ElementOff);

    public static bool ButtonLit(Elevator_ButtonPanel_Contoller panel, int stage)
    {
        var b = panel.Buttons[stage - 1].SceneObject.GetComponent<Elevator_ButtonPanel_ButtonContoller>()!;
        return Lit(b.ElementOn) && !Lit(b.ElementOff);
    }

    /// <summary>(up, down) as the lit arrows show them.</summary>
    public static (bool Up, bool Down) Arrows(Elevator_ButtonPanel_Contoller panel) => (Lit(panel.ArrayElementOn[0]), Lit(panel.ArrayElementOn[1]));

    /// <summary>The pattern a digit shows, lit elements as 1 ("00000000" when blank); a lit and unlit twin both shown reads '?'.</summary>
    public static string Digit(List<Transform> on, List<Transform> off) =>
        string.Concat(on.Select((t, i) => Lit(t) == Lit(off[i]) ? '?' : Lit(t) ? '1' : '0'));

    /// <summary>
    /// Position i stands for element i of a panel's digit lists, which makes the result directly
    /// comparable with Digit: 1 lights elements 2, 4 and 7. A value outside 0 to 9 gives the blank
    /// pattern.
    /// </summary>
    public static string Pattern(int digit) => digit switch
    {
        0 => "11101110", 1 => "00101001", 2 => "01110110", 3 => "01111100", 4 => "10111000",
        5 => "11011100", 6 => "11011110", 7 => "01101000", 8 => "11111110", 9 => "11111100",
        _ => "00000000",
    };

    public void Dispose() => S.Dispose();

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        // A parent that has not entered an engine gets a loose child that will enter with it;
        // otherwise the child is created in the parent's engine. This lets Door and Panel work
        // before or after entry.
        var o = parent.Engine == null ? new SceneObject(name) : SceneObject.Create(parent.Engine, name);
        o.Transform.LocalPosition = local;
        // Without keepWorldPose the position set above stays as the offset from the parent.
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    private static Transform Light(SceneObject parent, string name, bool shown)
    {
        var o = Child(parent, name, Vector3.Zero);
        o.AddComponent<MeshRenderer>().visible = shown;
        return o.Transform;
    }

    /// <summary>A closed two-leaf door whose leaves slide <paramref name="travel"/> apart to open.</summary>
    public static Elevator_DoorOpen_Controller Door(SceneObject on, float travel, bool report)
    {
        var door = on.AddComponent<Elevator_DoorOpen_Controller>();
        // The leaves start exactly at the closed positions set below. With a travel of 0.5 the
        // left one slides from x -0.25 to -0.75 and the right one from 0.25 to 0.75.
        door.L = Child(on, "L", new Vector3(-0.25f, 1, 0)).Transform;
        door.R = Child(on, "R", new Vector3(0.25f, 1, 0)).Transform;
        door.LClose = new Vector3(-0.25f, 1, 0);
        door.RClose = new Vector3(0.25f, 1, 0);
        door.LOpen = new Vector3(-0.25f - travel, 1, 0);
        door.ROpen = new Vector3(0.25f + travel, 1, 0);
        door.SendStateToUnitContoller = report;
        return door;
    }

    public static Elevator_ButtonPanel_Contoller Panel(SceneObject on, int buttons, bool twoDigits)
    {
        var panel = on.AddComponent<Elevator_ButtonPanel_Contoller>();
        // Lit and unlit twins share an index, which Digit relies on when it compares them. Without
        // twoDigits the second pair of lists stays empty.
        for (int i = 0; i < 8; i++)
        {
            panel.NumElementOff.Add(Light(on, $"U off {i}", true));
            panel.NumElementOn.Add(Light(on, $"U on {i}", false));
            if (twoDigits)
            {
                panel.NumElementOff1.Add(Light(on, $"T off {i}", true));
                panel.NumElementOn1.Add(Light(on, $"T on {i}", false));
            }
        }
        for (int i = 0; i < 2; i++)
        {
            panel.ArrayElementOff.Add(Light(on, $"Arrow off {i}", true));
            panel.ArrayElementOn.Add(Light(on, $"Arrow on {i}", false));
        }
        // Added in stage order, because ButtonLit finds a stage's button by its position.
        for (int i = 0; i < buttons; i++)
        {
            var b = Child(on, $"Button {i + 1}", Vector3.Zero);
            var c = b.AddComponent<Elevator_ButtonPanel_ButtonContoller>();
            c.ElementOn = Light(b, "On", false);
            c.ElementOff = Light(b, "Off", true);
            panel.Buttons.Add(b.Transform);
        }
        return panel;
    }
}
