using BayRush.Platform.Core;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>Reads and writes a component's fields by name, the way scene files and dumps reach them.</summary>
internal static class Fields
{
    public static void Set(Component c, string name, object? value) => Member(c, name).SetValue(c, value);

    public static T Get<T>(Component c, string name) => (T)Member(c, name).GetValue(c)!;

    private static SceneMember Member(Component c, string name) =>
        ComponentTypeInfo.Of(c.GetType()).MembersByName.TryGetValue(name, out var m)
            ? m
            : throw new ArgumentException($"{c.GetType().Name} has no field '{name}'", nameof(name));
}
