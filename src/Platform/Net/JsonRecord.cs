using System.Reflection;
using System.Text;
using System.Text.Json;

namespace BayRush.Platform.Net;

/// <summary>
/// Fills a record's public text fields from one JSON object: a field whose name equals a key exactly
/// (case-sensitive) takes that key's string value; other keys are ignored, fields without a key stay unset.
/// </summary>
/// <remarks>
/// One forward pass with no depth limit: the value of a key we do not want is skipped however deep it
/// nests, and nothing of it is kept.
/// </remarks>
public static class JsonRecord
{
    /// <summary>A new <typeparamref name="T"/> from <paramref name="json"/>, or an <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = int.MaxValue });
        string? key = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new InvalidDataException("expected a JSON object");
            var record = new T();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                key = reader.GetString()!;
                reader.Read();
                var field = typeof(T).GetField(key, BindingFlags.Instance | BindingFlags.Public);
                if (field == null || field.FieldType != typeof(string))
                {
                    reader.Skip();
                    key = null;
                    continue;
                }
                field.SetValue(record, reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString(),
                    JsonTokenType.Null => null,
                    _ => throw new InvalidDataException($"'{key}' holds {Kind(reader.TokenType)}, not a text"),
                });
                key = null;
            }
            // Anything after the object's closing brace other than whitespace is an error here.
            while (reader.Read())
            {
            }
            return record;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON ({e.Message.ReplaceLineEndings(" ")})");
        }
        catch (InvalidOperationException e)
        {
            // A text that cannot be a .NET string, such as an escaped lone surrogate ("\ud800").
            string where = key == null ? "a key" : $"'{key}'";
            throw new InvalidDataException($"{where} is not a readable text ({e.Message.ReplaceLineEndings(" ")})");
        }
    }

    private static string Kind(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "object",
        JsonTokenType.StartArray => "array",
        JsonTokenType.Number => "number",
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        _ => token.ToString().ToLowerInvariant(),
    };
}
