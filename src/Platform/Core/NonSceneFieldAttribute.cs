namespace BayRush.Platform.Core;

/// <summary>
/// Marks a field that is engine plumbing (a cached handle, a scratch list) rather than component state:
/// scene files cannot set it and dumps leave it out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSceneFieldAttribute : Attribute
{
}
