/*
 * Scans the assembly of Component and the given ones once, at construction, and indexes each
 * concrete, non-generic component class by full name and, while unique, by short name. TryResolve
 * then only reads those tables and returns either the type or a message for the caller's error.
 */
using System.Reflection;
using BayRush.Platform.Core;
using BayRush.Platform.Files;

namespace BayRush.Platform.Scenes;

/// <summary>
/// Component types that scene files may name, by class name (or by full name where two assemblies
/// share a class name).
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> ambiguous = new(StringComparer.Ordinal);

    public ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies)
            if (!all.Contains(a))
                all.Add(a);
        foreach (var assembly in all)
            foreach (var type in assembly.GetTypes())
                if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && !type.IsGenericTypeDefinition)
                    Add(type);
    }

    private void Add(Type type)
    {
        // The full name is stored before the short name is judged, so a type with an ambiguous
        // short name can still be reached.
        byName[type.FullName!] = type;
        if (ambiguous.Contains(type.Name))
            return;
        // A second type with the same short name removes the entry. The name stays in the
        // ambiguous set, or a third type would claim it as if unique.
        if (byName.TryGetValue(type.Name, out var other) && other != type)
        {
            byName.Remove(type.Name);
            ambiguous.Add(type.Name);
            return;
        }
        byName[type.Name] = type;
    }

    public bool TryResolve(string name, out Type type, out string? problem)
    {
        if (byName.TryGetValue(name, out type!))
        {
            problem = null;
            return true;
        }
        problem = ambiguous.Contains(name)
            ? $"component type '{Excerpt.Of(name)}' is ambiguous; use its full name"
            : $"unknown component type '{Excerpt.Of(name)}'";
        return false;
    }
}
