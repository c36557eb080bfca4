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
        if (!obj.destroyed)
            goneObjects.Add(obj);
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
        goneComponents.Add(c);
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

    // What went since the last compaction: the lists drop exactly these.
    private readonly List<SceneObject> goneObjects = new(16);
    private readonly List<Component> goneComponents = new(16);

    private protected void Compact()
    {
        needsCompaction = false;
        SortByCreation(goneComponents);
        SortByCreation(goneObjects);
        Drop(allComponents, goneComponents);
        Drop(updateList, goneComponents);
        Drop(fixedList, goneComponents);
        Drop(lateList, goneComponents);
        Drop(allObjects, goneObjects);
        goneComponents.Clear();
        goneObjects.Clear();
    }

    /// <summary>
    /// Takes <paramref name="gone"/> (sorted by creation) out of <paramref name="list"/>, keeping the order.
    /// </summary>
    /// <remarks>
    /// Every list of the engine holds its members in creation order (they are only ever appended to as
    /// they are made, and compaction keeps the order), so each one that went is found by a binary search
    /// and the stretches between them move down as blocks. Reading every member's flag instead meant
    /// touching each object of the scene whenever one coin was picked up.
    /// </remarks>
    private static void Drop<T>(List<T> list, List<T> gone) where T : class, ICreationOrdered
    {
        if (gone.Count == 0)
            return;
        var items = CollectionsMarshal.AsSpan(list);
        int write = -1, from = 0;
        for (int g = 0; g < gone.Count; g++)
        {
            int at = IndexByCreation(items, from, gone[g]);
            if (at < 0)
                continue;
            if (write < 0)
            {
                write = at;
            }
            else
            {
                items[from..at].CopyTo(items[write..]);
                write += at - from;
            }
            from = at + 1;
        }
        if (write < 0)
            return;
        items[from..].CopyTo(items[write..]);
        write += items.Length - from;
        list.RemoveRange(write, items.Length - write);
    }

    private static int IndexByCreation<T>(Span<T> items, int from, T item) where T : class, ICreationOrdered
    {
        int key = item.CreationIndex, lo = from, hi = items.Length - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            int k = items[mid].CreationIndex;
            if (k == key)
                return ReferenceEquals(items[mid], item) ? mid : -1;
            if (k < key)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return -1;
    }

    private static void SortByCreation<T>(List<T> gone) where T : class, ICreationOrdered
    {
        // Usually one or two; a scene switch sorts the whole scene once.
        if (gone.Count > 1)
            gone.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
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
