using System.Runtime.CompilerServices;

namespace BayRush.Platform.Core;

// Calling components: one place runs a lifecycle call, catches what it throws and reports it.
public abstract partial class EngineCore
{
    // Where the running call pass is, so a fault is reported against the component that threw.
    private int callingAt;

    /// <summary>
    /// Runs one call on a component. What it throws is logged against the component and the call, and the
    /// frame goes on, unless the engine was made to rethrow (tests).
    /// </summary>
    internal void Call(Component c, ComponentCall call, Collider? other = null, Collision? collision = null)
    {
        try
        {
            switch (call)
            {
                case ComponentCall.Awake: c.Awake(); break;
                case ComponentCall.OnEnable: c.OnEnable(); break;
                case ComponentCall.Start: c.Start(); break;
                case ComponentCall.Update: c.Update(); break;
                case ComponentCall.FixedUpdate: c.FixedUpdate(); break;
                case ComponentCall.LateUpdate: c.LateUpdate(); break;
                case ComponentCall.OnDisable: c.OnDisable(); break;
                case ComponentCall.OnDestroy: c.OnDestroy(); break;
                case ComponentCall.OnTriggerEnter: c.OnTriggerEnter(other!); break;
                case ComponentCall.OnTriggerStay: c.OnTriggerStay(other!); break;
                case ComponentCall.OnTriggerExit: c.OnTriggerExit(other!); break;
                case ComponentCall.OnCollisionEnter: c.OnCollisionEnter(collision!); break;
            }
        }
        catch (Exception e) when (!RethrowComponentExceptions)
        {
            ReportComponentException(c, call, e);
        }
    }

    /// <summary>Runs this frame's per-frame call on every overrider that receives calls now.</summary>
    private protected void RunUpdates() => RunCalls<UpdateCall>(updateList);

    /// <summary>Runs one fixed step's call on every overrider that receives calls now.</summary>
    private protected void RunFixedUpdates() => RunCalls<FixedUpdateCall>(fixedList);

    /// <summary>Runs the after-the-frame call on every overrider that receives calls now.</summary>
    private protected void RunLateUpdates() => RunCalls<LateUpdateCall>(lateList);

    // The loop runs in a method of its own with no try in it: a loop inside a try makes the JIT keep
    // its variables in memory, a step slower on every pass. A fault ends the stretch; it is reported
    // and the next stretch resumes at the component after the one that threw.
    private void RunCalls<TCall>(List<Component> list) where TCall : struct, IFrameCall
    {
        int i = 0;
        while (i < list.Count)
            i = RunStretch<TCall>(list, i);
    }

    private int RunStretch<TCall>(List<Component> list, int start) where TCall : struct, IFrameCall
    {
        try
        {
            return CallFrom<TCall>(list, start);
        }
        catch (Exception e) when (!RethrowComponentExceptions)
        {
            int at = callingAt;
            if (at < list.Count)
                ReportComponentException(list[at], default(TCall).Kind, e);
            return at + 1;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallFrom<TCall>(List<Component> list, int i) where TCall : struct, IFrameCall
    {
        // Components attached during the pass are appended; they are not started yet, so they wait.
        for (; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Receives)
            {
                callingAt = i;
                default(TCall).Make(c);
            }
        }
        return i;
    }

    // Each call list gets its own copy of the loop above with its call made directly.
    private interface IFrameCall
    {
        ComponentCall Kind { get; }
        void Make(Component c);
    }

    private readonly struct UpdateCall : IFrameCall
    {
        public ComponentCall Kind => ComponentCall.Update;
        public void Make(Component c) => c.Update();
    }

    private readonly struct FixedUpdateCall : IFrameCall
    {
        public ComponentCall Kind => ComponentCall.FixedUpdate;
        public void Make(Component c) => c.FixedUpdate();
    }

    private readonly struct LateUpdateCall : IFrameCall
    {
        public ComponentCall Kind => ComponentCall.LateUpdate;
        public void Make(Component c) => c.LateUpdate();
    }

    /// <summary>Calls every component of one object that receives calls now and overrides the call (trigger and collision calls).</summary>
    internal void CallEach(SceneObject obj, ComponentCall call, Collider? other, Collision? collision)
    {
        int bit = ComponentTypeInfo.Bit(call);
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c.Receives && (c.contactCalls & bit) != 0)
                Call(c, call, other, collision);
        }
    }

    internal void ReportComponentException(Component c, ComponentCall call, Exception e) =>
        ReportComponentException(c, call.ToString(), e);

    internal void ReportComponentException(Component c, string phase, Exception e) =>
        Log.Error($"{c} failed in {phase}: {e}");

    /// <summary>Runs the before-first-frame call of every component waiting for it.</summary>
    internal void FlushPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            (pendingStarts, startScratch) = (startScratch, pendingStarts);
            for (int i = 0; i < startScratch.Count; i++)
            {
                var c = startScratch[i];
                c.startQueued = false;
                if (c.started || !c.enabledCalled || c.destroyPending || c.removed)
                    continue;
                c.started = true;
                c.RefreshReceives();
                Call(c, ComponentCall.Start);
            }
            startScratch.Clear();
        }
    }
}
