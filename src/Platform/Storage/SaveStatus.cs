namespace BayRush.Platform.Storage;

/// <summary>Where the store's background saving stands: what is still to be written and why the last try failed.</summary>
/// <param name="Pending">Saves handed over and not yet on disk.</param>
/// <param name="Failure">Why the last try to write the oldest of them failed, in a few plain words; null while nothing has failed.</param>
public readonly record struct SaveStatus(int Pending, string? Failure)
{
    public bool AllSaved => Pending == 0;
}
