namespace BayRush.Platform.Core;

/// <summary>
/// Persistent key-value store of int, float and string values that survives scene loads and restarts.
/// </summary>
/// <remarks>
/// Every read takes a default, returned for an absent key or for a key stored with another type.
/// A write is durable once the call returns; writing the value a key already holds costs no disk work,
/// so a component may rewrite the same values every frame. Main thread only.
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
}
