using System.Collections.Concurrent;
using System.Reflection;

namespace BayRush.Platform.Core;

/// <summary>
/// What the engine knows of a component type: which calls it overrides, which values scene files may
/// set and dumps show (every instance field its own classes declare, whatever the access level, and
/// public read-write properties), and which fields a copy takes over.
/// </summary>
public sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        var chain = Chain(type);
        Fields = CollectFields(chain);
        CloneFields = CollectCloneFields(chain);
        var members = new List<SceneMember>();
        var byName = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        foreach (var f in Fields)
            Add(new SceneMember(f));
        foreach (var p in CollectProperties(chain))
            Add(new SceneMember(p));
        Members = members;
        MembersByName = byName;

        void Add(SceneMember m)
        {
            if (byName.TryAdd(m.Name, m))
                members.Add(m);
        }
    }

    public Type Type { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }

    /// <summary>Base class fields first, each class in declaration order.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    /// <summary>What scene files set and dumps show: the fields, then public read-write properties.</summary>
    public IReadOnlyList<SceneMember> Members { get; }

    public IReadOnlyDictionary<string, SceneMember> MembersByName { get; }

    /// <summary>Every instance field a copy takes over, auto-property backing fields included.</summary>
    public IReadOnlyList<FieldInfo> CloneFields { get; }

    public static ComponentTypeInfo Of(Type type) => cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>True when <paramref name="type"/> overrides the named virtual of <see cref="Component"/>.</summary>
    public static bool Overrides(Type type, string methodName)
    {
        var m = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private static List<Type> Chain(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        return chain;
    }

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Reflection gives a class's fields in metadata order, which is declaration order for C#.
    private static FieldInfo[] CollectFields(List<Type> chain)
    {
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
                if (!f.Name.Contains('<') && !f.IsDefined(typeof(NonSceneFieldAttribute), inherit: false))
                    fields.Add(f);
        return fields.ToArray();
    }

    private static FieldInfo[] CollectCloneFields(List<Type> chain)
    {
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
                if (!f.IsDefined(typeof(NonSceneFieldAttribute), inherit: false))
                    fields.Add(f);
        return fields.ToArray();
    }

    private static PropertyInfo[] CollectProperties(List<Type> chain)
    {
        var properties = new List<PropertyInfo>();
        foreach (var t in chain)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(p => p.MetadataToken))
            {
                if (p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true || p.GetIndexParameters().Length > 0)
                    continue;
                if (p.IsDefined(typeof(NonSceneFieldAttribute), inherit: true) || p.SetMethod.IsVirtual && p.SetMethod.GetBaseDefinition().DeclaringType == typeof(Component))
                    continue;
                properties.Add(p);
            }
        }
        return properties.ToArray();
    }
}
