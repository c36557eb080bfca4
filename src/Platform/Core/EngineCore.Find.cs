namespace BayRush.Platform.Core;

// Finding objects and components by kind, tag and name.
public abstract partial class EngineCore
{
    /// <summary>The first component of a kind on a shown object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in allComponents)
            if (c is T t && !c.removed && c.owner!.ActiveInHierarchy)
                return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var results = new List<T>();
        foreach (var c in allComponents)
            if (c is T t && !c.removed && c.owner!.ActiveInHierarchy)
                results.Add(t);
        return results;
    }

    /// <summary>The first shown object with the tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in allObjects)
            if (!obj.destroyed && obj.ActiveInHierarchy && obj.CompareTag(tag))
                return obj;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        foreach (var obj in allObjects)
            if (!obj.destroyed && obj.ActiveInHierarchy && obj.CompareTag(tag))
                results.Add(obj);
        return results;
    }

    /// <summary>
    /// The first shown object with the name, depth-first in scene order, then among persistent objects.
    /// With <paramref name="skipHierarchyOf"/>, that object and everything under it are passed over.
    /// </summary>
    public SceneObject? FindByName(string name, SceneObject? skipHierarchyOf = null)
    {
        foreach (var root in Scenes.ActiveScene.Roots)
        {
            var found = FindDepthFirst(root, name, skipHierarchyOf);
            if (found != null)
                return found;
        }
        foreach (var root in PersistentRoots)
        {
            var found = FindDepthFirst(root, name, skipHierarchyOf);
            if (found != null)
                return found;
        }
        return null;
    }

    private static SceneObject? FindDepthFirst(SceneObject obj, string name, SceneObject? skip)
    {
        if (obj == skip || obj.destroyed || !obj.ActiveInHierarchy)
            return null;
        if (obj.Name == name)
            return obj;
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindDepthFirst(children[i].SceneObject, name, skip);
            if (found != null)
                return found;
        }
        return null;
    }
}
