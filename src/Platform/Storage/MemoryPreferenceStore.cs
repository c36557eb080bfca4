/*
 * Keeps preferences in one dictionary of kind-tagged values: setters replace the whole entry, and
 * getters return it only when its kind matches theirs.
 */
using BayRush.Platform.Core;
namespace BayRush.Platform.Storage;

/// <summary>A preference store that lives only as long as the process: for tests and throwaway engines.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    /// <summary>
    /// No conversion between kinds: after SetFloat("a", 2f), GetInt("a", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => values[key] = new PreferenceValue(PreferenceKind.Int, value, 0f, null);

    public void SetFloat(string key, float value) => values[key] = new PreferenceValue(PreferenceKind.Float, 0, value, null);

    public void SetString(string key, string value)
    {
        // Checked before the write, so a null leaves the old entry intact and the non-null
        // assertion in GetString holds.
        ArgumentNullException.ThrowIfNull(value);
        values[key] = new PreferenceValue(PreferenceKind.String, 0, 0f, value);
    }

    /// <summary>
    /// Ignores the kind, so a typed getter may still return its default for a key reported here.
    /// </summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    private enum PreferenceKind : byte { Int, Float, String }

    /// <summary>
    /// Only the field that Kind names counts; the setters fill the others with 0 or null.
    /// </summary>
    private readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String);
}
