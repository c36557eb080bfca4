namespace BayRush.Platform.Core;

/// <summary>
/// Marks a field or property that is engine plumbing (a cached handle, a scratch list) rather than component state:
/// scene files cannot set it, dumps leave it out and copies do not share it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSceneFieldAttribute : Attribute
{
}
