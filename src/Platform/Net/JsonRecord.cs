using System.Reflection;
using System.Text.Json;

namespace BayRush.Platform.Net;

/// <summary>
/// Fills a record's public text fields from one JSON object: a field whose name equals a key exactly
/// (case-sensitive) takes that key's string value; other keys are ignored, fields without a key stay unset.
/// </summary>
public static class JsonRecord
{
    /// <summary>A new <typeparamref name="T"/> from <paramref name="json"/>, or an <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON ({e.Message.ReplaceLineEndings(" ")})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("expected a JSON object");
            var record = new T();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var field = typeof(T).GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
                if (field == null || field.FieldType != typeof(string))
                    continue;
                field.SetValue(record, p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new InvalidDataException($"'{p.Name}' holds {p.Value.ValueKind.ToString().ToLowerInvariant()}, not a text"),
                });
            }
            return record;
        }
    }
}
