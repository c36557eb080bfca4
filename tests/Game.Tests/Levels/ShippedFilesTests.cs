using System.Text.Json;
using BayRush.Game.Tests.Elevator;

namespace BayRush.Game.Tests.Levels;

/// <summary>
/// The strict loader refuses a field that is not scene data, so every shipped file loading proves that
/// each field the files set is still one. Some of them build elevators, hence the collection.
/// </summary>
[Collection(ElevatorCollection.Name)]
public sealed class ShippedFilesTests
{
    public static TheoryData<string> Scenes()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Scene.AssetsRoot, "build.json")));
        var data = new TheoryData<string>();
        foreach (var name in doc.RootElement.GetProperty("scenes").EnumerateArray())
            data.Add(name.GetString()!);
        return data;
    }

    public static TheoryData<string> Prefabs()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Scene.AssetsRoot, "prefabs"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Scene.AssetsRoot, file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryBuiltScene_Loads(string name)
    {
        using var s = new Scene(name);
        Assert.Equal(name, s.Engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [MemberData(nameof(Prefabs))]
    public void EveryPrefab_Loads(string path)
    {
        using var s = new Scene();
        Assert.NotNull(s.Engine.Scenes.LoadPrefab(path));
    }
}
