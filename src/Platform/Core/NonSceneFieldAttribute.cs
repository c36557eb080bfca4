namespace BayRush.Platform.Core;

/// <summary>
/// Marks a field or property that is engine plumbing (a cached handle, a scratch list) rather than component state:
/// a copy does not share it but keeps its own starting value, and in a game component it is kept out of
/// scene data (a platform component's field is scene data only when marked <see cref="SceneFieldAttribute"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSceneFieldAttribute : Attribute
{
}
