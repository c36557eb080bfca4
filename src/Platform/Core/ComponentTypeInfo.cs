using System.Collections.Concurrent;
using System.Reflection;

namespace BayRush.Platform.Core;

/// <summary>
/// What the engine knows of a component type: which calls it overrides and which fields scene files
/// may set and dumps show (every instance field its own classes declare, whatever the access level).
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
        Fields = CollectFields(type);
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in Fields)
            byName.TryAdd(f.Name, f);
        FieldsByName = byName;
    }

    public Type Type { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }

    /// <summary>Base class fields first, each class in declaration order.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    public IReadOnlyDictionary<string, FieldInfo> FieldsByName { get; }

    public static ComponentTypeInfo Of(Type type) => cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>True when <paramref name="type"/> overrides the named virtual of <see cref="Component"/>.</summary>
    public static bool Overrides(Type type, string methodName)
    {
        var m = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.Contains('<') || f.IsDefined(typeof(NonSceneFieldAttribute), inherit: false))
                    continue;
                fields.Add(f);
            }
        }
        // Reflection returns fields in metadata order, which is declaration order for C#; sort by token to be sure.
        return fields.OrderBy(f => Array.IndexOf(chain.ToArray(), f.DeclaringType)).ThenBy(f => f.MetadataToken).ToArray();
    }
}
