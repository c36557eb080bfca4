/*
 * Brings objects and components into the engine and keeps their enabled calls in step with the
 * hierarchy. A new tree goes through Register, which numbers and lists all of it, then
 * RunCreation, which runs Awake and OnEnable; a component added later takes the same steps alone.
 * RefreshEnabled compares the wanted state with enabledCalled, and showing, hiding and
 * re-parenting reach it through RefreshActivity. A parent change needs OnParentChanging before it
 * and OnParentChanged after it, or the root lists go wrong.
 */
namespace BayRush.Platform.Core;

// Objects and components entering the engine: registration, creation calls, showing and hiding, re-parenting.
public abstract partial class EngineCore
{
    /// <summary>Adds a new root object (and its hierarchy) to the active scene and creates it.</summary>
    public void AddRootObject(SceneObject root)
    {
        if (root.Engine != null)
            throw new InvalidOperationException($"'{root.Name}' is already in a scene.");
        // A child in Roots would stay there, since DestroyNow takes it out of its parent's list
        // instead, and UnloadActiveScene would then loop without end.
        if (root.Transform.Parent != null)
            throw new InvalidOperationException($"'{root.Name}' has a parent; add its root instead.");
        Scenes.ActiveScene.Roots.Add(root);
        CreateTree(root);
    }

    /// <summary>Brings a built hierarchy to life: every object registered before any creation call runs.</summary>
    internal void CreateTrees(List<SceneObject> roots)
    {
        creationScratch.Clear();
        foreach (var root in roots)
            Register(root, creationScratch);
        RunCreation(creationScratch);
    }

    private void CreateTree(SceneObject root)
    {
        // A list of its own, not creationScratch: an Awake or OnEnable that instantiates comes
        // back here while an outer list is still being walked.
        var created = new List<Component>();
        Register(root, created);
        RunCreation(created);
    }

    private void Register(SceneObject obj, List<Component> created)
    {
        obj.Engine = this;
        // Objects and components share one counter: from 0, an object with two components and a
        // bare child uses 0, 1, 2 and 3. Appending in that order keeps the lists sorted for the
        // binary search in Drop.
        obj.creationIndex = nextCreationIndex++;
        HierarchyChanged();
        obj.SetActiveInHierarchyFlag(obj.ComputeActiveInHierarchy());
        allObjects.Add(obj);
        foreach (var c in obj.components)
        {
            RegisterComponent(c);
            created.Add(c);
        }
        foreach (var child in obj.Transform.ChildList)
        {
            child.SceneObject.persistent = obj.persistent;
            Register(child.SceneObject, created);
        }
    }

    private void RegisterComponent(Component c)
    {
        c.creationIndex = nextCreationIndex++;
        c.JoinEngine(this);
        allComponents.Add(c);
        var info = ComponentTypeInfo.Of(c.GetType());
        c.contactCalls = info.ContactCalls;
        if (info.HasUpdate) updateList.Add(c);
        if (info.HasFixedUpdate) fixedList.Add(c);
        if (info.HasLateUpdate) lateList.Add(c);
    }

    private void RunCreation(List<Component> created)
    {
        // Created calls for all first, then enabled calls, so an enabled call can rely on any creation.
        for (int i = 0; i < created.Count; i++)
            Awaken(created[i]);
        for (int i = 0; i < created.Count; i++)
            RefreshEnabled(created[i]);
    }

    private void Awaken(Component c)
    {
        if (c.awakened || c.removed)
            return;
        // Set before the call, so Awake is not run again even if it throws.
        c.awakened = true;
        Call(c, ComponentCall.Awake);
    }

    internal void OnComponentAdded(Component c)
    {
        // Added to an object already on its way out: it goes with it, without calls.
        if (c.owner!.destroyPending)
            c.destroyPending = true;
        c.RefreshReceives();
        HierarchyChanged();
        RegisterComponent(c);
        Awaken(c);
        RefreshEnabled(c);
    }

    /// <summary>Runs the enabled or disabled call when a component's effective state changed.</summary>
    internal void RefreshEnabled(Component c)
    {
        var obj = c.owner!;
        bool should = c.awakened && c.EnabledSelf && obj.ActiveInHierarchy && !c.destroyPending && !c.removed;
        if (should == c.enabledCalled)
            return;
        HierarchyChanged();
        // Stored before the call: if OnEnable hides its own object, the nested pass finds
        // enabledCalled true but should false, and runs OnDisable.
        c.enabledCalled = should;
        c.RefreshReceives();
        // FlushPendingStarts clears startQueued and drops a component disabled by then, so
        // enabling it again queues it anew.
        if (should && !c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }
        Call(c, should ? ComponentCall.OnEnable : ComponentCall.OnDisable);
    }

    internal void RefreshActivity(SceneObject obj)
    {
        bool now = obj.ComputeActiveInHierarchy();
        if (now == obj.ActiveInHierarchy)
            return;
        HierarchyChanged();
        // Must come before the loop, because RefreshEnabled reads this flag.
        obj.SetActiveInHierarchyFlag(now);
        for (int i = 0; i < obj.components.Count; i++)
            RefreshEnabled(obj.components[i]);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            RefreshActivity(children[i].SceneObject);
    }

    internal void OnParentChanging(SceneObject obj, SceneObject? newParent)
    {
        if (obj.Transform.Parent == null)
            RootsOf(obj).Remove(obj);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        HierarchyChanged();
        var parent = obj.Transform.Parent;
        // A detached object keeps its persistent flag, so a child taken from a persistent parent
        // becomes a persistent root.
        if (parent == null)
            RootsOf(obj).Add(obj);
        else
            SetPersistent(obj, parent.SceneObject.persistent);
        OnHierarchyChanged();
        RefreshActivity(obj);
    }

    private List<SceneObject> RootsOf(SceneObject root) => root.persistent ? PersistentRoots : Scenes.ActiveScene.Roots;

    private static void SetPersistent(SceneObject obj, bool value)
    {
        obj.persistent = value;
        foreach (var child in obj.Transform.ChildList)
            SetPersistent(child.SceneObject, value);
    }

    /// <summary>Marks a root object to outlive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.persistent || root.Engine != this)
            return;
        // RootsOf picks the list by the flag, so both change together; UnloadActiveScene destroys
        // only what is still under the scene's Roots.
        Scenes.ActiveScene.Roots.Remove(root);
        SetPersistent(root, true);
        PersistentRoots.Add(root);
    }
}
