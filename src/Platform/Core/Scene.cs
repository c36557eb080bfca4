namespace BayRush.Platform.Core;

/// <summary>A loaded scene: its name, its place in the build order (-1 when loaded from a file) and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, string? path)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public string? Path { get; }
    internal List<SceneObject> Roots { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => Roots;
}
