namespace BayRush.Platform.Core;

/// <summary>The calls the engine makes on a component; a failure is reported under the member's name.</summary>
internal enum ComponentCall : byte
{
    Awake,
    OnEnable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnTriggerEnter,
    OnTriggerStay,
    OnTriggerExit,
    OnCollisionEnter,
}
