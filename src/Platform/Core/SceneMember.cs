using System.Reflection;

namespace BayRush.Platform.Core;

/// <summary>
/// A value of a component that scene files set and dumps show: a field, or a public property with a
/// public setter (which ones, <see cref="ComponentTypeInfo.IsSceneData"/> decides).
/// </summary>
public sealed class SceneMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal SceneMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal SceneMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public object? GetValue(object component) => field != null ? field.GetValue(component) : property!.GetValue(component);

    public void SetValue(object component, object? value)
    {
        if (field != null)
            field.SetValue(component, value);
        else
            property!.SetValue(component, value);
    }
}
