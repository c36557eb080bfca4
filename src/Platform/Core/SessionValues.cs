namespace BayRush.Platform.Core;

/// <summary>
/// Small choices that last for one run of the game and are never stored: kept across scene loads,
/// gone when the engine ends (the camera view the player picked).
/// </summary>
public sealed class SessionValues
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out int value) ? value : defaultValue;

    public void SetInt(string key, int value) => ints[key] = value;
}
