using BayRush.Platform.Files;

namespace BayRush.Platform.Scenes;

/// <summary>
/// Loads assets named in scene files by a path relative to the assets folder, one loader per asset type,
/// each asset once.
/// </summary>
public sealed class AssetCatalog
{
    private readonly string root;
    private readonly Dictionary<Type, Func<string, object>> loaders = new();
    private readonly Dictionary<Type, (string Prefix, Func<string, object> Make)> madeByName = new();
    private readonly Dictionary<(Type, string), object> loaded = new();
    private readonly Dictionary<object, string> paths = new(ReferenceEqualityComparer.Instance);

    public AssetCatalog(string root) => this.root = Path.GetFullPath(root);

    public string Root => root;

    /// <summary>Teaches the catalog an asset type; <paramref name="load"/> gets the full path of an existing file.</summary>
    public void Register<T>(Func<string, T> load) where T : class => loaders[typeof(T)] = path => load(path);

    /// <summary>
    /// Lets scene files name an asset the game makes itself rather than reads, as "prefix:name"
    /// ("synth:beep"); the dump shows the same text.
    /// </summary>
    public void RegisterMade<T>(string prefix, Func<string, T> make) where T : class => madeByName[typeof(T)] = (prefix + ":", name => make(name));

    public bool Handles(Type type) => loaders.ContainsKey(type);

    /// <summary>The relative path an asset was loaded from, for dumps.</summary>
    public string? PathOf(object asset) => paths.TryGetValue(asset, out var p) ? p : null;

    /// <summary>The full path of a relative asset path, refusing paths that leave the assets folder.</summary>
    public string Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath))
            throw new InvalidDataException($"'{Excerpt.Of(relativePath)}' is not a path relative to the assets folder");
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"'{Excerpt.Of(relativePath)}' leaves the assets folder");
        return full;
    }

    public object Load(Type type, string relativePath)
    {
        if (loaded.TryGetValue((type, relativePath), out var cached))
            return cached;
        if (!loaders.TryGetValue(type, out var load))
            throw new InvalidDataException($"assets of type {type.Name} cannot be loaded");
        if (madeByName.TryGetValue(type, out var made) && relativePath.StartsWith(made.Prefix, StringComparison.Ordinal))
        {
            var madeAsset = made.Make(relativePath[made.Prefix.Length..]);
            loaded[(type, relativePath)] = madeAsset;
            paths[madeAsset] = relativePath;
            return madeAsset;
        }
        var full = Resolve(relativePath);
        if (!File.Exists(full))
            throw new InvalidDataException($"asset '{Excerpt.Of(relativePath)}' not found");
        var asset = load(full);
        loaded[(type, relativePath)] = asset;
        paths[asset] = relativePath;
        return asset;
    }
}
