using System.Collections.Concurrent;
using System.Reflection;

namespace BayRush.Platform.Core;

/// <summary>
/// What the engine knows of a component type: which calls it overrides, which values scene files may
/// set and dumps show (see <see cref="IsSceneData"/>), and which fields a copy takes over.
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
        ContactCalls =
            Bit(ComponentCall.OnTriggerEnter, Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider)))
            | Bit(ComponentCall.OnTriggerStay, Overrides(type, nameof(Component.OnTriggerStay), typeof(Collider)))
            | Bit(ComponentCall.OnTriggerExit, Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider)))
            | Bit(ComponentCall.OnCollisionEnter, Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision)));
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

    /// <summary>The trigger and collision calls it overrides, one bit per <see cref="ComponentCall"/>.</summary>
    internal int ContactCalls { get; }

    internal static int Bit(ComponentCall call, bool set = true) => set ? 1 << (int)call : 0;

    /// <summary>The fields that are scene data: base class fields first, each class in declaration order.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    /// <summary>What scene files set and dumps show: the fields, then public read-write properties.</summary>
    public IReadOnlyList<SceneMember> Members { get; }

    public IReadOnlyDictionary<string, SceneMember> MembersByName { get; }

    /// <summary>Every instance field a copy takes over, auto-property backing fields included.</summary>
    public IReadOnlyList<FieldInfo> CloneFields { get; }

    public static ComponentTypeInfo Of(Type type) => cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>True when <paramref name="type"/> overrides the named virtual of <see cref="Component"/>.</summary>
    public static bool Overrides(Type type, string methodName) => Overrides(type, methodName, Type.EmptyTypes);

    private static bool Overrides(Type type, string methodName, params Type[] parameters)
    {
        var m = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// The one rule for what is scene data. A game component's names are the scene format, so every field
    /// a game class declares (whatever the access level) and every public read-write property is scene data
    /// unless marked <see cref="NonSceneFieldAttribute"/>. A platform class holds mostly engine state, so
    /// only what it marks <see cref="SceneFieldAttribute"/> is; forgetting a mark hides a value rather than
    /// leaking one, and the strict loader then names it.
    /// </summary>
    public static bool IsSceneData(MemberInfo member) =>
        IsPlatformType(member.DeclaringType!)
            ? member.IsDefined(typeof(SceneFieldAttribute), inherit: false)
            : !member.IsDefined(typeof(NonSceneFieldAttribute), inherit: false);

    /// <summary>True for the engine's own component classes; every other assembly is game code.</summary>
    public static bool IsPlatformType(Type type) => type.Assembly == typeof(Component).Assembly;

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
                if (!f.Name.Contains('<') && IsSceneData(f))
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
                if (!IsSceneData(p) || p.SetMethod.IsVirtual && p.SetMethod.GetBaseDefinition().DeclaringType == typeof(Component))
                    continue;
                properties.Add(p);
            }
        }
        return properties.ToArray();
    }
}
