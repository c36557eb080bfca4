using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Race;

/// <summary>
/// Colours the speed number: amber near the parking limit and red above it in parking levels, and grey
/// once the race is over, when the frozen game leaves the last speed standing.
/// </summary>
public sealed class SpeedColour : Component
{
    public UIManager? uiManager;
    public RaceController? raceController;
    public CheckParkingPosition? checkParkingPosition;
    public SpeedBand speedBand;
    public bool colourBlind;

    [NonSceneField] private Color normalColour = Color.White;

    protected override void Start()
    {
        uiManager = FindObjectOfType<UIManager>();
        raceController = FindObjectOfType<RaceController>();
        // Only parking levels have a judge, and so a limit.
        checkParkingPosition = FindObjectOfType<CheckParkingPosition>();
        if (uiManager?.speedText is { } label)
            normalColour = label.color;
    }

    protected override void LateUpdate()
    {
        colourBlind = SignalColours.ColourBlind(Prefs);
        var label = uiManager?.speedText;
        if (label == null)
            return;
        if (raceController != null && raceController.raceCompleted)
        {
            label.color = SignalColours.Muted;
            return;
        }
        var judge = checkParkingPosition;
        speedBand = judge?.carController != null
            ? SignalColours.Band(judge.carController.speed, CheckParkingPosition.SpeedLimit)
            : SpeedBand.Under;
        label.color = SignalColours.ForSpeed(speedBand, normalColour, colourBlind);
    }
}
