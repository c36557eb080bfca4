using System.Numerics;

namespace BayRush.Platform.Core;

/// <summary>
/// An object of a scene: a name, a tag, a shown/hidden flag, a <see cref="Transform"/> and components.
/// </summary>
/// <remarks>
/// An object that belongs to no engine is a template (a prefab, or a scene being built): its components
/// receive no calls until a copy of it, or the scene holding it, is created in an engine.
/// </remarks>
public sealed class SceneObject : ICreationOrdered
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    internal int creationIndex = -1;

    int ICreationOrdered.CreationIndex => creationIndex;
    internal bool destroyPending;
    internal bool destroyed;
    internal bool persistent;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    /// <summary>The engine this object lives in; null for a template.</summary>
    public EngineCore? Engine { get; internal set; }

    /// <summary>The relative asset path this template was read from, for dumps; null for scene objects.</summary>
    public string? TemplateSource { get; internal set; }

    /// <summary>False once the object was destroyed. A destroy takes effect at the end of the frame; until then the object is still found.</summary>
    public bool IsAlive => !destroyed;

    public bool ActiveSelf => activeSelf;

    /// <summary>Shown: this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Shows or hides the object; enabled and disabled calls run at once.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value)
            return;
        activeSelf = value;
        if (Engine != null)
            Engine.RefreshActivity(this);
        else
            RefreshActiveFlagOnly();
    }

    internal bool ComputeActiveInHierarchy() => activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.activeInHierarchy);

    internal void SetActiveInHierarchyFlag(bool value) => activeInHierarchy = value;

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal void RefreshActiveFlagOnly()
    {
        activeInHierarchy = ComputeActiveInHierarchy();
        foreach (var child in Transform.ChildList)
            child.SceneObject.RefreshActiveFlagOnly();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.removed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.removed)
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Fills <paramref name="results"/> with this object's components of a kind (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.removed)
                results.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeHidden);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeHidden = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeHidden);
    }

    private void CollectInChildren<T>(List<T> results, bool includeHidden) where T : class
    {
        if (!includeHidden && !activeInHierarchy)
            return;
        foreach (var c in components)
            if (c is T t && !c.removed)
                results.Add(t);
        foreach (var child in Transform.ChildList)
            child.SceneObject.CollectInChildren(results, includeHidden);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Attaches a new component. In a live object it is created (and enabled, if shown) at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (destroyed)
            throw new InvalidOperationException($"Cannot add a component to '{Name}': the object was destroyed.");
        if (component.owner != null)
            throw new InvalidOperationException("The component is already attached to an object.");
        component.owner = this;
        components.Add(component);
        Engine?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Creates an object at the given pose in the active scene of the engine (or as a template).</summary>
    public static SceneObject Create(EngineCore? engine, string name, Vector3 position = default, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetLocalPositionAndRotation(position, rotation ?? Quaternion.Identity);
        engine?.AddRootObject(obj);
        return obj;
    }

    public override string ToString() => Name;
}
