namespace BayRush.Platform.Core;

/// <summary>The stages of one frame, in the order they run; timings are kept per stage.</summary>
public enum FrameStage
{
    PostedWork,
    PollInput,
    SetUps,
    UiDispatch,
    FixedSteps,
    Update,
    FrameWaits,
    LateUpdate,
    Render,
    EndOfFrame,
    Destroy,
    SceneSwitch,
    Count,
}
