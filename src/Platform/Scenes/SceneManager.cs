using System.Text.Json;
using BayRush.Platform.Core;
using BayRush.Platform.Files;

namespace BayRush.Platform.Scenes;

/// <summary>
/// The build order, the active scene and scene switches. A load asked for during a frame happens at the
/// end of that frame (the last request of a frame wins): the old scene is destroyed, then every object of
/// the new one is built before any of its components is created.
/// </summary>
/// <remarks>
/// A background load reads and parses the file on a worker and switches at the end of the frame after
/// the one that asked, whatever the worker's speed, so runs stay deterministic.
/// </remarks>
public sealed class SceneManager : ISceneLoader
{
    private readonly Dictionary<string, SceneObject> prefabs = new(StringComparer.Ordinal);
    private readonly HashSet<string> prefabsBeingBuilt = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, (Func<JsonElement, object> Read, Action<Utf8JsonWriter, object> Write)> customValues = new();
    private IReadOnlyList<string>? buildOrder;
    private PendingLoad? pending;

    internal SceneManager(EngineCore engine, string assetsRoot)
    {
        Engine = engine;
        AssetsRoot = Path.GetFullPath(assetsRoot);
        Assets = new AssetCatalog(AssetsRoot);
        ActiveScene = new Scene("", -1, null);
    }

    internal EngineCore Engine { get; }

    public string AssetsRoot { get; }

    public AssetCatalog Assets { get; }

    public Scene ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>The active scene's place in the build order; -1 for a scene loaded from a file outside it.</summary>
    public int ActiveSceneBuildIndex => ActiveScene.BuildIndex;

    internal List<SceneObject> ActiveSceneRoots => ActiveScene.Roots;

    internal List<SceneObject> PersistentRoots => Engine.PersistentRoots;

    /// <summary>Scene names in build order, read from build.json in the assets folder.</summary>
    public IReadOnlyList<string> BuildOrder => buildOrder ??= ReadBuildOrder();

    public int SceneCountInBuild => BuildOrder.Count;

    public int BuildIndexOf(string name)
    {
        var order = BuildOrder;
        for (int i = 0; i < order.Count; i++)
            if (order[i] == name)
                return i;
        return -1;
    }

    /// <summary>Loads a scene of the build order at the end of this frame.</summary>
    public void LoadScene(string name) => Request(name, RequireIndex(name), background: false);

    public void LoadScene(int buildIndex) => Request(RequireName(buildIndex), buildIndex, background: false);

    /// <summary>Starts reading a scene in the background; it becomes active at the end of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => Request(name, RequireIndex(name), background: true);

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => Request(RequireName(buildIndex), buildIndex, background: true);

    /// <summary>Replaces the active scene at once, outside a frame (the host's first scene, tests).</summary>
    public void LoadSceneNow(string name)
    {
        int index = RequireIndex(name);
        using var doc = ReadScene(name);
        Switch(doc, name, index, ScenePath(name));
    }

    /// <summary>Loads a scene file given by path at once; it keeps its build index if it is a build scene.</summary>
    public void LoadSceneFileNow(string filePath)
    {
        var full = Path.GetFullPath(filePath);
        string name = Path.GetFileNameWithoutExtension(full);
        int index = -1;
        var order = File.Exists(Path.Combine(AssetsRoot, "build.json")) ? BuildOrder : Array.Empty<string>();
        for (int i = 0; i < order.Count; i++)
            if (string.Equals(Path.GetFullPath(ScenePath(order[i])), full, StringComparison.Ordinal))
                index = i;
        using var doc = SceneDocument.Read(full, DisplayPath(full));
        Switch(doc, name, index, full);
    }

    /// <summary>Replaces the active scene with an empty one, for scenes built in code.</summary>
    public Scene CreateEmptyScene(string name = "Test")
    {
        Engine.UnloadActiveScene();
        ActiveScene = new Scene(name, -1, null);
        Engine.OnSceneLoaded();
        return ActiveScene;
    }

    /// <summary>Builds a scene from JSON text at once, for tests.</summary>
    public void LoadSceneFromText(string json, string name = "Test", string displayPath = "test.json")
    {
        using var doc = SceneDocument.Parse(json, displayPath);
        Switch(doc, name, -1, null);
    }

    /// <summary>Teaches scene files and dumps a value type of ours (a colour, say).</summary>
    public void RegisterValueType<T>(Func<JsonElement, T> read, Action<Utf8JsonWriter, T> write) =>
        customValues[typeof(T)] = (e => read(e)!, (w, v) => write(w, (T)v));

    internal bool TryReadCustomValue(Type type, JsonElement json, out object? value)
    {
        if (customValues.TryGetValue(type, out var c))
        {
            value = c.Read(json);
            return true;
        }
        value = null;
        return false;
    }

    internal bool TryWriteCustomValue(Utf8JsonWriter writer, object value)
    {
        if (!customValues.TryGetValue(value.GetType(), out var c))
            return false;
        c.Write(writer, value);
        return true;
    }

    /// <summary>The template read from a prefab file (built once per engine).</summary>
    public SceneObject LoadPrefab(string relativePath)
    {
        if (prefabs.TryGetValue(relativePath, out var cached))
            return cached;
        if (!prefabsBeingBuilt.Add(relativePath))
            throw new InvalidDataException($"prefab '{Excerpt.Of(relativePath)}' contains itself");
        try
        {
            var full = Assets.Resolve(relativePath);
            if (!File.Exists(full))
                throw new InvalidDataException($"prefab '{Excerpt.Of(relativePath)}' not found");
            using var doc = SceneDocument.Read(full, relativePath);
            var template = SceneBuilder.BuildPrefab(this, doc);
            template.TemplateSource = relativePath;
            prefabs[relativePath] = template;
            return template;
        }
        finally
        {
            prefabsBeingBuilt.Remove(relativePath);
        }
    }

    private SceneLoadOperation Request(string name, int index, bool background)
    {
        var operation = new SceneLoadOperation(name, index) { RequestedFrame = Engine.Time.FrameCount };
        Task<SceneDocument>? reading = null;
        if (background)
        {
            string path = ScenePath(name);
            string display = DisplayPath(path);
            reading = Task.Run(() => SceneDocument.Read(path, display));
        }
        // The last request of a frame wins; a superseded background read is dropped when it ends.
        if (pending is { Reading: { } superseded })
            superseded.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
        pending = new PendingLoad(operation, background, reading);
        return operation;
    }

    /// <summary>Called by the engine at the end of a frame; true when a new scene became active.</summary>
    internal bool SwitchPendingScene()
    {
        if (pending == null)
            return false;
        var (operation, background, reading) = pending;
        if (background && Engine.Time.FrameCount <= operation.RequestedFrame)
        {
            if (reading!.IsCompleted)
                operation.Progress = 0.9f;
            return false;
        }
        pending = null;
        SceneDocument doc;
        if (background)
        {
            // GetResult rethrows the reader's own exception (a SceneFileException for a bad file).
            doc = reading!.GetAwaiter().GetResult();
        }
        else
        {
            doc = ReadScene(operation.SceneName);
        }
        using (doc)
            Switch(doc, operation.SceneName, operation.BuildIndex, ScenePath(operation.SceneName));
        operation.Progress = 1f;
        operation.IsDone = true;
        return true;
    }

    private void Switch(SceneDocument doc, string name, int index, string? path)
    {
        // Build first: a broken file leaves the old scene standing and reports the fault.
        var roots = SceneBuilder.BuildScene(this, doc);
        Engine.UnloadActiveScene();
        ActiveScene = new Scene(name, index, path);
        ActiveScene.Roots.AddRange(roots);
        Engine.OnSceneLoaded();
        Engine.CreateTrees(roots);
    }

    private SceneDocument ReadScene(string name)
    {
        string path = ScenePath(name);
        return SceneDocument.Read(path, DisplayPath(path));
    }

    private string ScenePath(string name) => Path.Combine(AssetsRoot, "scenes", name + ".json");

    private string DisplayPath(string fullPath)
    {
        var relative = Path.GetRelativePath(AssetsRoot, fullPath);
        return relative.StartsWith("..", StringComparison.Ordinal) ? fullPath : Path.Combine("assets", relative);
    }

    private int RequireIndex(string name)
    {
        int index = BuildIndexOf(name);
        if (index < 0)
            throw new ArgumentException($"There is no scene '{name}' in the build order.", nameof(name));
        return index;
    }

    private string RequireName(int buildIndex)
    {
        var order = BuildOrder;
        if (buildIndex < 0 || buildIndex >= order.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build order has {order.Count} scenes.");
        return order[buildIndex];
    }

    private IReadOnlyList<string> ReadBuildOrder()
    {
        const string display = "assets/build.json";
        var path = Path.Combine(AssetsRoot, "build.json");
        if (!File.Exists(path))
            throw new SceneFileException(display, null, null, $"not found in {AssetsRoot}");
        using var doc = SceneDocument.Read(path, display);
        var root = doc.Root;
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneFileException(display, null, null, "expected { \"scenes\": [names in build order] }");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "scenes")
                throw new SceneFileException(display, null, p.Name, "unknown key");
        if (!root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new SceneFileException(display, null, "scenes", "missing or not a list");
        var names = new List<string>();
        foreach (var s in scenes.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(s.GetString()))
                throw new SceneFileException(display, null, $"scenes[{names.Count}]", "expected a scene name");
            var name = s.GetString()!;
            if (names.Contains(name))
                throw new SceneFileException(display, null, $"scenes[{names.Count}]", $"'{Excerpt.Of(name)}' is listed twice");
            if (name.IndexOfAny(['/', '\\']) >= 0 || name.StartsWith('.'))
                throw new SceneFileException(display, null, $"scenes[{names.Count}]", $"'{Excerpt.Of(name)}' is not a plain scene name");
            names.Add(name);
        }
        return names;
    }

    private sealed record PendingLoad(SceneLoadOperation Operation, bool Background, Task<SceneDocument>? Reading);
}
