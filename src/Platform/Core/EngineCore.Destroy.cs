using System.Numerics;
using System.Runtime.InteropServices;

namespace BayRush.Platform.Core;

// Instantiating and destroying: copies come to life at once, destroys take effect at the end of the frame.
public abstract partial class EngineCore
{
    /// <summary>Creates a copy of a template (or of a live object) at a pose; its components are created at once.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = ObjectCloner.Clone(template);
        copy.Transform.SetLocalPositionAndRotation(position, rotation);
        Scenes.ActiveScene.Roots.Add(copy);
        CreateTree(copy);
        return copy;
    }

    /// <summary>Creates a copy keeping the template's local pose, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = ObjectCloner.Clone(template);
        if (parent == null)
        {
            Scenes.ActiveScene.Roots.Add(copy);
        }
        else
        {
            copy.Transform.AttachCopyTo(parent);
            copy.persistent = parent.SceneObject.persistent;
        }
        CreateTree(copy);
        return copy;
    }

    /// <summary>Destroys an object and its hierarchy at the end of the frame; it gets no calls meanwhile.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyPending)
            return;
        if (obj.Engine == null)
            throw new InvalidOperationException($"'{obj.Name}' is a template; templates are not destroyed.");
        MarkDestroyPending(obj);
        pendingDestroyObjects.Add(obj);
    }

    private static void MarkDestroyPending(SceneObject obj)
    {
        obj.destroyPending = true;
        foreach (var c in obj.components)
        {
            c.destroyPending = true;
            c.RefreshReceives();
        }
        foreach (var child in obj.Transform.ChildList)
            MarkDestroyPending(child.SceneObject);
    }

    /// <summary>Removes a component at the end of the frame; it gets no calls meanwhile.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.removed || component.destroyPending || component.owner == null)
            return;
        component.destroyPending = true;
        component.RefreshReceives();
        pendingDestroyComponents.Add(component);
    }

    internal void ProcessDestroys()
    {
        while (pendingDestroyObjects.Count > 0 || pendingDestroyComponents.Count > 0)
        {
            (pendingDestroyObjects, destroyObjectsScratch) = (destroyObjectsScratch, pendingDestroyObjects);
            (pendingDestroyComponents, destroyComponentsScratch) = (destroyComponentsScratch, pendingDestroyComponents);
            foreach (var obj in destroyObjectsScratch)
                DestroyNow(obj);
            foreach (var c in destroyComponentsScratch)
                RemoveNow(c);
            destroyObjectsScratch.Clear();
            destroyComponentsScratch.Clear();
        }
        if (needsCompaction)
            Compact();
    }

    /// <summary>Ends an object's life now: disabled calls, then destroyed calls, then it is gone.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed)
            return;
        MarkDestroyPending(obj);
        HierarchyChanged();
        DisableTree(obj);
        EndTree(obj);
        var parent = obj.Transform.Parent;
        if (parent == null)
            RootsOf(obj).Remove(obj);
        else
            parent.ChildList.Remove(obj.Transform);
        needsCompaction = true;
    }

    private void DisableTree(SceneObject obj)
    {
        foreach (var c in obj.components)
            DisableForDestroy(c);
        foreach (var child in obj.Transform.ChildList)
            DisableTree(child.SceneObject);
    }

    private void EndTree(SceneObject obj)
    {
        obj.destroyed = true;
        foreach (var c in obj.components)
            EndComponent(c);
        foreach (var child in obj.Transform.ChildList)
            EndTree(child.SceneObject);
    }

    private void DisableForDestroy(Component c)
    {
        if (!c.enabledCalled)
            return;
        HierarchyChanged();
        c.enabledCalled = false;
        c.RefreshReceives();
        Call(c, ComponentCall.OnDisable);
    }

    private void EndComponent(Component c)
    {
        if (c.removed)
            return;
        c.removed = true;
        Sequences.ReleaseReserved(c);
        if (!c.awakened)
            return;
        Call(c, ComponentCall.OnDestroy);
    }

    private void RemoveNow(Component c)
    {
        if (c.removed)
            return;
        DisableForDestroy(c);
        EndComponent(c);
        c.owner!.components.Remove(c);
        HierarchyChanged();
        needsCompaction = true;
    }

    private protected void Compact()
    {
        needsCompaction = false;
        CompactComponents(allComponents);
        CompactComponents(updateList);
        CompactComponents(fixedList);
        CompactComponents(lateList);
        var objects = CollectionsMarshal.AsSpan(allObjects);
        int write = 0;
        while (write < objects.Length && !objects[write].destroyed)
            write++;
        for (int read = write + 1; read < objects.Length; read++)
            if (!objects[read].destroyed)
                objects[write++] = objects[read];
        allObjects.RemoveRange(write, objects.Length - write);
    }

    // In place, in order. What lies before the first one gone stays put, and the rest moves through a
    // span: a store into a list's array by index checks the element type every time.
    private static void CompactComponents(List<Component> list)
    {
        var items = CollectionsMarshal.AsSpan(list);
        int write = 0;
        while (write < items.Length && !items[write].removed)
            write++;
        for (int read = write + 1; read < items.Length; read++)
            if (!items[read].removed)
                items[write++] = items[read];
        list.RemoveRange(write, items.Length - write);
    }

    /// <summary>A slow load must not eat a countdown: the next frame counts as no more than a normal one.</summary>
    internal void OnSceneLoaded()
    {
        firstFrameAfterLoad = true;
        fixedClockRestart = true;
    }

    /// <summary>Destroys every object of the active scene now (a scene switch), keeping persistent ones.</summary>
    internal void UnloadActiveScene()
    {
        var roots = Scenes.ActiveScene.Roots;
        while (roots.Count > 0)
            DestroyNow(roots[0]);
        // Pending set-ups stay: those of objects kept across the load still run, the flush skips the rest.
        Compact();
    }
}
