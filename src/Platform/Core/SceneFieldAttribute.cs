namespace BayRush.Platform.Core;

/// <summary>
/// Marks a field or property of a platform component as scene data: scene files may set it and dumps show
/// it under its exact name. A platform component shows nothing else; game components need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute
{
}
