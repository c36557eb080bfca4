using BayRush.Platform.Files;

namespace BayRush.Platform.Scenes;

/// <summary>
/// Bad scene, prefab or build data. The message is one line naming the file, the object path and the
/// field, fit to print as it is.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string? objectPath, string? field, string problem)
        : base(Format(file, objectPath, field, problem))
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string? ObjectPath { get; }
    public string? Field { get; }
    public string Problem { get; }

    private static string Format(string file, string? objectPath, string? field, string problem)
    {
        // Names and keys come from the file itself: a path keeps its end, where the object is.
        var text = file;
        if (objectPath != null)
            text += $": object '{Excerpt.Tail(objectPath)}'";
        if (field != null)
            text += $", field '{Excerpt.Of(field)}'";
        return text + ": " + problem;
    }
}
