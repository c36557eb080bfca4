using System.Text.Json;
using BayRush.Platform.Files;

namespace BayRush.Platform.Scenes;

/// <summary>
/// A scene or prefab file read and parsed, not yet built. Reading touches no engine state, so a
/// background load may do it on a worker thread.
/// </summary>
public sealed class SceneDocument : IDisposable
{
    private static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private readonly JsonDocument document;

    private SceneDocument(string displayPath, JsonDocument document)
    {
        DisplayPath = displayPath;
        this.document = document;
    }

    /// <summary>The file as errors name it: relative to the assets folder when it lies inside.</summary>
    public string DisplayPath { get; }

    public JsonElement Root => document.RootElement;

    public static SceneDocument Read(string fullPath, string displayPath)
    {
        string text;
        try
        {
            text = TextFile.Read(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(displayPath, null, null, $"cannot be read ({e.Message})");
        }
        return Parse(text, displayPath);
    }

    public static SceneDocument Parse(string text, string displayPath)
    {
        try
        {
            return new SceneDocument(displayPath, JsonDocument.Parse(text, options));
        }
        catch (JsonException e)
        {
            throw new SceneFileException(displayPath, null, null, $"is not valid JSON at {Excerpt.OfJsonError(text, e)}");
        }
    }

    public void Dispose() => document.Dispose();
}
