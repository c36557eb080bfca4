using BayRush.Platform.Animation;
using BayRush.Platform.Core;
using BayRush.Platform.Input;

namespace BayRush.Game.Scenery;

/// <summary>
/// Opens and closes an animated prop door on Backspace. The door's animator plays the motion on the
/// "Open" and "Close" parameters and reports the end of each through <see cref="DoorOpened"/> and
/// <see cref="DoorClosed"/>.
/// </summary>
/// <remarks>
/// The key is tested in the fixed step against the current frame's key state: a frame with two steps
/// asks for the same movement twice, which changes nothing.
/// </remarks>
public sealed class ElevatorDoorController : Component
{
    private bool closed = true;
    [NonSceneField] private Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
    }

    protected override void FixedUpdate()
    {
        if (!Input.GetKeyDown(Key.Backspace))
            return;
        if (closed)
            OpenDoor();
        else
            CloseDoor();
        Log.Info("Elevator Event");
    }

    public void OpenDoor() => Door.SetBool("Open", true);

    public void CloseDoor() => Door.SetBool("Close", true);

    public void DoorOpened()
    {
        Door.SetBool("Open", false);
        Door.SetBool("Close", false);
        closed = false;
    }

    public void DoorClosed()
    {
        Door.SetBool("Open", false);
        Door.SetBool("Close", false);
        closed = true;
    }

    private Animator Door => animator ??= GetComponent<Animator>()
        ?? throw new InvalidOperationException($"The door '{SceneObject.Name}' has no animator.");
}
