/*
 * Copies a hierarchy in two passes that share one map from each source object, transform and
 * component to its copy. CopyTree builds the whole tree first, with components still holding their
 * constructor values, and lists the component pairs. CopyFields then fills those components,
 * because a field may point at something that sits later in the tree. CopyValue chooses for each
 * value whether to remap, rebuild or share it, and calls itself for the contents of arrays, lists
 * and serializable records.
 */
using System.Collections;
using System.Reflection;

namespace BayRush.Platform.Core;

/// <summary>
/// Deep copies of object hierarchies: objects, transforms and components with all their fields.
/// References into the copied hierarchy are pointed at the copies; references outside it are kept.
/// </summary>
public static class ObjectCloner
{
    /// <summary>Copies <paramref name="source"/> and everything under it as a new, engine-less hierarchy.</summary>
    public static SceneObject Clone(SceneObject source)
    {
        // Keys compare by identity, so two sources that count as equal still get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(source, null, map, pairs);
        foreach (var (from, to) in pairs)
            CopyFields(from, to, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag };
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (parent != null)
        {
            // The local pose was copied above, so it must be kept as it is under the new parent.
            copy.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        foreach (var c in source.components)
        {
            // A skipped component gets no map entry, so a field pointing at it keeps the source's
            // component.
            if (c.removed || c.destroyPending)
                continue;
            // Needs a parameterless constructor, which may be private; fields outside CloneFields
            // keep what it sets.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Enabled = c.EnabledSelf;
            cc.owner = copy;
            copy.components.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (!child.SceneObject.destroyPending)
                CopyTree(child.SceneObject, copy, map, pairs);
        }
        // Children finish before their parent, so the root's call, made last, settles the flags
        // from the top down: under a hidden root, a child with ActiveSelf true ends up inactive in
        // the hierarchy.
        copy.RefreshActiveFlagOnly();
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in ComponentTypeInfo.Of(from.GetType()).CloneFields)
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        // Components later in the list may still have unfilled fields at this point.
        if (to is ICloneCallback callback)
            callback.OnCloned(from);
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICloneRetarget retarget:
                return retarget.Retarget(o => map.TryGetValue(o, out var m) ? m : o);
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
            return value;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        // Only List itself matches; a Dictionary falls through to the end and is shared.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
                list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.IsValueType && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // Plain records of scene data (a wheel's settings, a table row) belong to their component.
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        // Structs and classes not matched above pass through unchanged, so source and copy refer
        // to the same class instance.
        return value;
    }
}
