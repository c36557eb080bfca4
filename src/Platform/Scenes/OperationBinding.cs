using System.Reflection;
using BayRush.Platform.Core;

namespace BayRush.Platform.Scenes;

/// <summary>
/// A button's or toggle's call, bound in the scene file: an operation of a component, with an optional
/// argument (a toggle passes its new state when the operation takes a bool and no argument is bound).
/// </summary>
public sealed class OperationBinding : ICloneRetarget
{
    private readonly MethodInfo method;
    private readonly object?[] oneArgument = new object?[1];

    public OperationBinding(Component target, string operation, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        Operation = operation;
        Argument = argument;
        method = Find(target.GetType(), operation, argument)
            ?? throw new ArgumentException($"{target.GetType().Name} has no operation '{operation}' taking {(argument == null ? "no argument" : "a " + argument.GetType().Name)}.", nameof(operation));
        ParameterType = method.GetParameters() is { Length: 1 } p ? p[0].ParameterType : null;
    }

    public Component Target { get; }

    /// <summary>A copied button calls the copy of its target, not the template's.</summary>
    object ICloneRetarget.Retarget(Func<object, object> copyOf) =>
        copyOf(Target) is Component copy && !ReferenceEquals(copy, Target) ? new OperationBinding(copy, Operation, Argument) : this;
    public string Operation { get; }
    public object? Argument { get; }

    /// <summary>The operation's parameter type, or null when it takes none.</summary>
    public Type? ParameterType { get; }

    internal static MethodInfo? Find(Type type, string name, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition)
                continue;
            var ps = m.GetParameters();
            if (argument == null && ps.Length == 0)
                return m;
            if (ps.Length == 1 && (argument == null ? ps[0].ParameterType == typeof(bool) : ps[0].ParameterType.IsInstanceOfType(argument)))
                return m;
        }
        return null;
    }

    /// <summary>Calls the operation; a dead target is skipped.</summary>
    public void Invoke(bool state = false)
    {
        if (!Target.IsAlive)
            return;
        if (ParameterType == null)
        {
            method.Invoke(Target, null);
            return;
        }
        oneArgument[0] = Argument ?? state;
        method.Invoke(Target, oneArgument);
    }
}
