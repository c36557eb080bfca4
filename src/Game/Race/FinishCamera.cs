using BayRush.Platform.Core;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Race;

/// <summary>
/// Sends the follow camera on the same object to its finish shot once the race is over, won or lost,
/// so the last picture frames the car rather than whatever stood behind it.
/// </summary>
public sealed class FinishCamera : Component
{
    [NonSceneField] private RaceController? race;
    [NonSceneField] private FollowCameraRig? rig;

    protected override void Start()
    {
        race = FindObjectOfType<RaceController>();
        rig = GetComponent<FollowCameraRig>();
    }

    protected override void Update()
    {
        if (race != null && rig != null && race.raceCompleted)
            rig.FrameFinish();
    }
}
