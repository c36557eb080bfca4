using BayRush.Platform.Core;
using BayRush.Platform.Storage;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>
/// A store in memory that notes every write, as "key=value", in order, and each transaction as "{" and
/// "}" around the writes it groups, so a test reads which writes are saved together.
/// </summary>
internal sealed class WriteLog : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();

    public List<string> Writes { get; } = new();

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();

    public void SetInt(string key, int value)
    {
        Writes.Add($"{key}={value}");
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Writes.Add(FormattableString.Invariant($"{key}={value}"));
        inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Writes.Add($"{key}={value}");
        inner.SetString(key, value);
    }

    public PreferenceTransaction Transaction()
    {
        Writes.Add("{");
        return new PreferenceTransaction(this);
    }

    public void EndTransaction() => Writes.Add("}");
}
