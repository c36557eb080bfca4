using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Elevator;

/// <summary>
/// Lets a first-person player press elevator buttons: while the primary mouse button or joystick
/// button 0 is held, a ray through the screen centre that hits a known button within reach calls
/// unit 0 to that button's stage.
/// </summary>
/// <remarks>The centre is read once, before the first frame; a later resize keeps the old one.</remarks>
public sealed class Elevator_ButtonReaction_FPSControllerIntegration : Component
{
    private const float Reach = 1f;

    public Vector3 zeroOfScreen;

    protected override void Start()
    {
        var graphics = Engine.Graphics;
        zeroOfScreen = new Vector3(graphics.ScreenWidth / 2, graphics.ScreenHeight / 2, 0f);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButton(0) && !Input.GetKey(Key.Joystick0))
            return;
        var camera = Engine.Graphics.MainCamera;
        if (camera == null)
            return;
        var ray = camera.ScreenPointToRay(new Vector2(zeroOfScreen.X, zeroOfScreen.Y));
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit) || hit.Distance > Reach)
            return;
        int stage = hit.SceneObject!.Name switch
        {
            "E0_S1" => 1,
            "E0_S49" => 49,
            _ => 0,
        };
        if (stage == 0)
            return;
        if (Elevator_GlobalSystem.Elevator.ElevatorBusy(0))
            Log.Warning("Elevator Busy");
        else
            Elevator_GlobalSystem.Elevator.CallToStageSimulate(0, stage);
    }
}
