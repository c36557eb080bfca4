namespace BayRush.Platform.Core;

/// <summary>
/// The scope of a group of preference writes (<see cref="IPreferenceStore.Transaction"/>): disposing it
/// hands the group to the store as one save.
/// </summary>
/// <remarks>A struct, so an empty transaction (a repeated race end that changes nothing) costs no allocation.</remarks>
public readonly struct PreferenceTransaction : IDisposable
{
    private readonly IPreferenceStore? store;

    public PreferenceTransaction(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.store = store;
    }

    public void Dispose() => store?.EndTransaction();
}
