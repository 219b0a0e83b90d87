using TapTree.Engine.Core;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Resources;

/// <summary>A builder that makes a fresh object tree each time it is instantiated.</summary>
public sealed class Template(string path, Func<SceneObject?, SceneObject> build)
{
    public string Path { get; } = path;

    /// <summary>The last segment of the path ("AwardPanel" for "Panels/AwardPanel").</summary>
    public string Name { get; } = path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Builds a new copy, under <paramref name="parent"/> or as a root of the current scene.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => build(parent);
}

/// <summary>A text resource, such as a language table.</summary>
public sealed record TextAsset(string Path, string Text)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}

/// <summary>
/// Resources by path ("Panels/AwardPanel", "Audios/click_tree", "Langs/English"). Entries are registered
/// in code; anything not registered is looked for as a file under <see cref="Root"/> with one of the
/// extensions its type's file loader accepts. A missing or broken resource yields null and a log line.
/// </summary>
public sealed class ResourceCatalog
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, FileLoader> _fileLoaders = new();

    /// <summary>Folder searched for file-backed resources; none when null.</summary>
    public string? Root { get; set; }

    public ResourceCatalog()
    {
        RegisterFileLoader<TextAsset>(new[] { ".txt", ".json" }, (path, file) => new TextAsset(path, File.ReadAllText(file)));
        Audio.AudioFiles.RegisterLoader(this);
    }

    public void RegisterTemplate(string path, Func<SceneObject?, SceneObject> build) =>
        _entries[path] = new Entry(typeof(Template), () => new Template(path, build), cache: true);

    public void RegisterText(string path, string text) =>
        _entries[path] = new Entry(typeof(TextAsset), () => new TextAsset(path, text), cache: true);

    /// <summary>Registers a lazily loaded resource; it is loaded once and cached.</summary>
    public void Register<T>(string path, Func<T?> load) where T : class =>
        _entries[path] = new Entry(typeof(T), load, cache: true);

    /// <summary>Lets files with these extensions load as T (audio clips, textures).</summary>
    public void RegisterFileLoader<T>(IReadOnlyList<string> extensions, Func<string, string, T?> load) where T : class =>
        _fileLoaders[typeof(T)] = new FileLoader(extensions, (p, f) => load(p, f));

    public bool Contains(string path) => _entries.ContainsKey(path);

    public T? Load<T>(string path) where T : class
    {
        if (_entries.TryGetValue(path, out var entry))
        {
            var value = entry.Get();
            if (value is T found) return found;
            if (value == null) Log.Error($"Resource \"{path}\" ({entry.Type.Name}) could not be loaded");
            else Log.Error($"Resource \"{path}\" is a {value.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }
        var fromFile = LoadFile<T>(path);
        if (fromFile == null) Log.Warning($"Resource not found: {path} ({typeof(T).Name})");
        return fromFile;
    }

    /// <summary>Every resource of type T directly or deeper under <paramref name="folder"/>, ordered by path.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = folder.TrimEnd('/') + "/";
        var found = new SortedDictionary<string, T>(StringComparer.Ordinal);
        foreach (var (path, entry) in _entries)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && typeof(T).IsAssignableFrom(entry.Type) && entry.Get() is T t)
                found[path] = t;
        foreach (var path in FilePaths<T>(folder))
            if (!found.ContainsKey(path) && LoadFile<T>(path) is { } t)
                found[path] = t;
        return found.Values.ToList();
    }

    private IEnumerable<string> FilePaths<T>(string folder)
    {
        if (Root == null || !_fileLoaders.TryGetValue(typeof(T), out var loader)) yield break;
        // Only folders inside the resource folder are listed, never the disk around it.
        if (folder.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(folder))
        {
            Log.Warning($"Resource folder refused: {folder}");
            yield break;
        }
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file);
            if (!loader.Extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) continue;
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            yield return relative[..^ext.Length];
        }
    }

    private T? LoadFile<T>(string path) where T : class
    {
        if (Root == null || !_fileLoaders.TryGetValue(typeof(T), out var loader)) return null;
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in loader.Extensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (!File.Exists(file)) continue;
            try
            {
                return loader.Load(path, file) as T;
            }
            catch (Exception e)
            {
                Log.Error($"Resource \"{path}\" could not be read from {file}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    private sealed class Entry(Type type, Func<object?> load, bool cache)
    {
        private object? _value;
        private bool _loaded;

        public Type Type { get; } = type;

        public object? Get()
        {
            if (cache && _loaded) return _value;
            object? value;
            try
            {
                value = load();
            }
            catch (Exception e)
            {
                Log.Error($"Resource of type {Type.Name} failed to load: {e.Message}");
                value = null;
            }
            if (cache) { _value = value; _loaded = true; }
            return value;
        }
    }

    private sealed record FileLoader(IReadOnlyList<string> Extensions, Func<string, string, object?> Load);
}
