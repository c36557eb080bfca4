namespace BayRush.Platform.Core;

/// <summary>
/// Persistent key-value store of int, float and string values that survives scene loads and restarts.
/// </summary>
/// <remarks>
/// <para>Every read takes a default, returned for an absent key or for a key stored with another type.
/// A write is seen by every later read at once; a store on disk saves it in the background, in the order
/// written, so no call waits on the disk. Writing the value a key already holds costs nothing, so a
/// component may rewrite the same values every frame. Main thread only.</para>
/// <para>Several writes that belong together go in one <see cref="Transaction"/>:
/// <code>
/// using (Prefs.Transaction())
/// {
///     Prefs.SetInt("CreditsTotal", credits);
///     Prefs.SetInt("CarsInPossession", cars);
/// }
/// </code>
/// A crash then leaves all of them saved or none. Transactions nest: the outermost one decides.</para>
/// </remarks>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Starts a group of writes saved together when the returned scope is disposed.</summary>
    /// <remarks>A store that saves every write at once has nothing to group, which is the default.</remarks>
    PreferenceTransaction Transaction() => default;

    /// <summary>Ends the innermost <see cref="Transaction"/>; called by <see cref="PreferenceTransaction.Dispose"/>.</summary>
    void EndTransaction()
    {
    }
}
