/*
 * Plays one state's clip at a time and switches states by boolean parameters. Build runs once, on
 * the first SetBool, GetBool or Start, and turns the names in the scene data into indices,
 * transforms and bindings that the per-frame code reads by position. Each Update calls
 * TakeTransition and then Advance, so a newly entered state already receives that frame's delta.
 * Advance calls Fire for the events passed, then Pose for the tracks. The lookup tables run
 * parallel to the scene lists, so those lists must keep their order and size after Build.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Scenes;

namespace BayRush.Platform.Animation;

/// <summary>
/// A small state machine of clips driven by boolean parameters. Every frame it takes the first transition
/// of the current state whose conditions hold, then plays the state's clip on by the frame's scaled delta,
/// posing the tracked objects and calling the events the playback passed.
/// </summary>
/// <remarks>
/// Everything is looked up once (states, track targets, event receivers); a frame allocates nothing.
/// A missing state, track target or event receiver is a scene error, reported when the animator starts.
/// </remarks>
public sealed class Animator : Component
{
    /// <summary>The boolean parameters, all false at start.</summary>
    [SceneField] public List<string> parameters = new();
    [SceneField] public List<AnimatorState> states = new();
    /// <summary>The state entered first; empty for the first of <see cref="states"/>.</summary>
    [SceneField] public string defaultState = "";

    [NonSceneField] private bool built;
    /// <summary>
    /// Current parameter values, indexed by the positions held in parameterIndex.
    /// </summary>
    [NonSceneField] private bool[] values = [];
    [NonSceneField] private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Index of the destination state, by state and then transition.
    /// </summary>
    [NonSceneField] private int[][] transitionTargets = [];
    /// <summary>
    /// Index into values for each condition, by state, transition and condition.
    /// </summary>
    [NonSceneField] private int[][][] conditionParameters = [];
    [NonSceneField] private Transform[][] trackTargets = [];
    /// <summary>
    /// Bound calls by state and then event; one event can have several receivers.
    /// </summary>
    [NonSceneField] private OperationBinding[][][] eventReceivers = [];
    /// <summary>
    /// Index into states; -1 until Start enters one, which keeps Update idle.
    /// </summary>
    [NonSceneField] private int current = -1;
    [NonSceneField] private float stateTime;
    /// <summary>
    /// Set by Enter and cleared by the first Advance after it, so events at time 0 are called once
    /// on entry.
    /// </summary>
    [NonSceneField] private bool freshState;

    /// <summary>The name of the state playing, or null before the animator started.</summary>
    public string? CurrentStateName => current >= 0 ? states[current].name : null;

    /// <summary>Seconds into the current state's clip (wrapped for a looping clip).</summary>
    public float StateTime => stateTime;

    /// <summary>True once a single clip reached its end, or a looping one its first end.</summary>
    public bool IsClipFinished { get; private set; }

    /// <summary>
    /// Only stores the value; a transition that depends on it is taken in a later TakeTransition.
    /// Building first lets other components set parameters before this one has started.
    /// </summary>
    public void SetBool(string name, bool value)
    {
        Build();
        if (parameterIndex.TryGetValue(name, out int i))
            values[i] = value;
        else
            Log.Warning($"Animator on '{SceneObject.Name}' has no parameter '{name}'.");
    }

    /// <summary>
    /// An unknown name reads as false, without the warning SetBool gives.
    /// </summary>
    public bool GetBool(string name)
    {
        Build();
        return parameterIndex.TryGetValue(name, out int i) && values[i];
    }

    protected internal override void Start()
    {
        Build();
        if (states.Count == 0)
            return;
        int first = 0;
        if (defaultState.Length > 0)
            first = StateIndex(defaultState, "defaultState");
        Enter(first);
    }

    protected internal override void Update()
    {
        if (current < 0)
            return;
        // Must come before Advance: IsClipFinished still describes the previous frame here, so a
        // transition waiting for the clip's end is taken the frame after the end was reached, and
        // the last pose gets its frame.
        TakeTransition();
        Advance(Time.DeltaTime);
    }

    /// <summary>
    /// Takes at most one transition per call, the first in list order that qualifies. One without
    /// conditions qualifies at once, or as soon as the clip has finished if afterClipEnd is set.
    /// </summary>
    private void TakeTransition()
    {
        var state = states[current];
        var targets = transitionTargets[current];
        for (int t = 0; t < targets.Length; t++)
        {
            var transition = state.transitions[t];
            if (transition.afterClipEnd && !IsClipFinished)
                continue;
            var conditions = transition.conditions;
            var indices = conditionParameters[current][t];
            bool holds = true;
            for (int c = 0; c < indices.Length; c++)
            {
                if (values[indices[c]] != conditions[c].value)
                {
                    holds = false;
                    break;
                }
            }
            if (holds)
            {
                Enter(targets[t]);
                return;
            }
        }
    }

    /// <summary>
    /// Entering the state already playing restarts its clip. current has to be set before Pose,
    /// which reads the tracks through it.
    /// </summary>
    private void Enter(int index)
    {
        current = index;
        stateTime = 0f;
        freshState = true;
        var clip = states[index].clip;
        // A clip without length counts as finished on entry, so afterClipEnd does not hold it
        // back.
        IsClipFinished = clip.length <= 0f;
        Pose(0f);
    }

    private void Advance(float delta)
    {
        var clip = states[current].clip;
        float length = clip.length;
        // A fresh state also owes the events placed at its very start.
        float from = freshState ? float.NegativeInfinity : stateTime;
        freshState = false;
        // Enter has already posed such a clip, so only the events at or before time 0 remain,
        // called once.
        if (length <= 0f)
        {
            if (from == float.NegativeInfinity)
                Fire(from, 0f);
            return;
        }
        float to = stateTime + delta;
        // With a zero delta the range is empty, so a paused clock does not repeat events.
        if (to < length)
        {
            Fire(from, to);
            stateTime = to;
        }
        else if (!clip.loop)
        {
            // At length 1, a step from 0.9 to 1.1 calls the events in (0.9, 1] and stops at 1.
            // Later frames find stateTime equal to length and call nothing.
            if (stateTime < length || from == float.NegativeInfinity)
                Fire(from, length);
            stateTime = length;
            IsClipFinished = true;
        }
        else
        {
            // The wrap is fired in two parts. At length 1, a step from 0.9 to 1.2 calls the events
            // in (0.9, 1], then those up to 0.2; the open lower bound includes events at time 0 on
            // each new pass.
            Fire(from, length);
            to = MathX.Repeat(to, length);
            Fire(float.NegativeInfinity, to);
            stateTime = to;
            IsClipFinished = true;
        }
        // Runs after the events, so receivers still see the previous pose. A finished single clip
        // is posed again every frame, which overrides other changes to the tracked values.
        Pose(stateTime);
    }

    private void Pose(float time)
    {
        var tracks = states[current].clip.tracks;
        var targets = trackTargets[current];
        for (int i = 0; i < targets.Length; i++)
            tracks[i].Apply(targets[i], time);
    }

    // Calls the events in (from, to], in list order.
    private void Fire(float from, float to)
    {
        var events = states[current].clip.events;
        var receivers = eventReceivers[current];
        int state = current;
        for (int i = 0; i < receivers.Length; i++)
        {
            float at = events[i].time;
            // Open below and closed above, so an event exactly on a frame's end time is called in
            // that frame and not again in the next.
            if (at > from && at <= to)
            {
                var calls = receivers[i];
                for (int r = 0; r < calls.Length; r++)
                    calls[r].Invoke();
                // Stops if a receiver caused another state to be entered, since the remaining
                // events belong to the old one. Setting a parameter alone does not do that.
                if (current != state)
                    return;
            }
        }
    }

    private void Build()
    {
        if (built)
            return;
        built = true;
        values = new bool[parameters.Count];
        // If a name is listed twice, the later position wins.
        for (int i = 0; i < parameters.Count; i++)
            parameterIndex[parameters[i]] = i;

        int n = states.Count;
        transitionTargets = new int[n][];
        conditionParameters = new int[n][][];
        trackTargets = new Transform[n][];
        eventReceivers = new OperationBinding[n][][];
        // Scratch list, cleared for each event and copied out by ToArray.
        var found = new List<OperationBinding>();
        for (int s = 0; s < n; s++)
        {
            var state = states[s];
            transitionTargets[s] = new int[state.transitions.Count];
            conditionParameters[s] = new int[state.transitions.Count][];
            for (int t = 0; t < state.transitions.Count; t++)
            {
                var transition = state.transitions[t];
                transitionTargets[s][t] = StateIndex(transition.to, $"states[{s}].transitions[{t}].to");
                var indices = new int[transition.conditions.Count];
                for (int c = 0; c < indices.Length; c++)
                {
                    string p = transition.conditions[c].parameter;
                    indices[c] = parameterIndex.TryGetValue(p, out int pi)
                        ? pi
                        : throw Fault($"state '{state.name}' tests the unknown parameter '{p}'");
                }
                conditionParameters[s][t] = indices;
            }

            var tracks = state.clip.tracks;
            trackTargets[s] = new Transform[tracks.Count];
            for (int k = 0; k < tracks.Count; k++)
            {
                string path = tracks[k].target;
                // An empty path drives the animator's own transform.
                trackTargets[s][k] = path.Length == 0
                    ? Transform
                    : Transform.Find(path) ?? throw Fault($"state '{state.name}' animates '{path}', which is not below it");
            }

            var events = state.clip.events;
            eventReceivers[s] = new OperationBinding[events.Count][];
            for (int e = 0; e < events.Count; e++)
            {
                found.Clear();
                string function = events[e].function;
                // Binds every component that has the operation, in component order. Components
                // added after Build are not called.
                for (int c = 0; c < SceneObject.ComponentCount; c++)
                {
                    var component = SceneObject.GetComponentAt(c);
                    if (OperationBinding.Find(component.GetType(), function, null) != null)
                        found.Add(new OperationBinding(component, function));
                }
                if (found.Count == 0)
                    throw Fault($"no component of the object has an operation '{function}' for the event of state '{state.name}'");
                eventReceivers[s][e] = found.ToArray();
            }
        }
    }

    /// <summary>
    /// Compares names exactly and returns the first match, so a later state with the same name
    /// cannot be reached by name. field only tells the error message where the name came from.
    /// </summary>
    private int StateIndex(string name, string field)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == name)
                return i;
        throw Fault($"{field} names the unknown state '{name}'");
    }

    private InvalidOperationException Fault(string what) => new($"Animator on '{SceneObject.Name}': {what}.");
}
