namespace BayRush.Platform.Tests.Fixtures;

/// <summary>An assets folder of the test's own under the temp folder, removed on dispose.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "bayrush-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string PathOf(string relativePath) => Path.Combine(Root, relativePath);

    public TempAssets With(string relativePath, string text)
    {
        var full = PathOf(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Writes build.json with the scenes in this order.</summary>
    public TempAssets WithBuildOrder(params string[] scenes) =>
        With("build.json", "{ \"scenes\": [" + string.Join(", ", scenes.Select(s => "\"" + s + "\"")) + "] }");

    /// <summary>Writes scenes/NAME.json.</summary>
    public TempAssets WithScene(string name, string json) => With(Path.Combine("scenes", name + ".json"), json);

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
