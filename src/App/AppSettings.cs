using System.Text.Json;
using System.Text.Json.Nodes;

namespace BayRush.App;

/// <summary>
/// The built-in settings (assets/settings.json) with a user's file laid over them key by key.
/// </summary>
public sealed class AppSettings
{
    private AppSettings(JsonObject values) => Values = values;

    public JsonObject Values { get; }

    public static AppSettings Load(string builtInPath, string? overridePath)
    {
        var values = File.Exists(builtInPath) ? ReadObject(builtInPath, "assets/settings.json") : new JsonObject();
        if (overridePath != null)
            Merge(values, ReadObject(overridePath, overridePath));
        return new AppSettings(values);
    }

    private static JsonObject ReadObject(string path, string display)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{display}: cannot be read ({e.Message})");
        }
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new InvalidDataException($"{display}: settings must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{display}: not valid JSON at line {(e.LineNumber ?? 0) + 1}");
        }
    }

    // Objects merge key by key; any other value replaces what it overrides.
    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from.ToList())
        {
            if (value is JsonObject child && into[key] is JsonObject existing)
            {
                Merge(existing, child);
                continue;
            }
            from.Remove(key);
            into[key] = value;
        }
    }
}
