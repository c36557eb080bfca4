namespace BayRush.Platform.Core;

// Calling components: one place runs a lifecycle call, catches what it throws and reports it.
public abstract partial class EngineCore
{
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
            ReportComponentException(c, call.ToString(), e);
        }
    }

    /// <summary>Calls every component of a call list that receives calls now.</summary>
    private protected void CallEach(List<Component> list, ComponentCall call)
    {
        // Components attached during the pass are appended; they are not started yet, so they wait.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Receives)
                Call(c, call);
        }
    }

    /// <summary>Calls every component of one object that receives calls now (trigger and collision calls).</summary>
    internal void CallEach(SceneObject obj, ComponentCall call, Collider? other, Collision? collision)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c.Receives)
                Call(c, call, other, collision);
        }
    }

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
                Call(c, ComponentCall.Start);
            }
            startScratch.Clear();
        }
    }
}
