using TapTree.Engine.Platform;

namespace TapTree.Engine.Core;

/// <summary>
/// Named scene builders. A builder creates the scene's root objects; a stepped builder yields its
/// progress (0 to 1) between steps so that an asynchronous load can spread it over frames.
/// </summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Func<Stage, IEnumerable<float>>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Stage> build) => _builders[name] = s => Once(s, build);

    public void Register(string name, Func<Stage, IEnumerable<float>> steppedBuild) => _builders[name] = steppedBuild;

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Func<Stage, IEnumerable<float>>? Find(string name)
    {
        if (_builders.TryGetValue(name, out var b)) return b;
        Log.Error($"Scene \"{name}\" is not registered");
        return null;
    }

    private static IEnumerable<float> Once(Stage stage, Action<Stage> build)
    {
        build(stage);
        yield return 1f;
    }
}

/// <summary>An asynchronous scene load in flight.</summary>
public sealed class SceneLoad : Routines.IWaitable
{
    internal SceneLoad(string name) => Name = name;

    public string Name { get; }

    /// <summary>From 0 to 1; 1 once the new scene is live.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the scene was unknown or its builder failed; the old scene stays.</summary>
    public bool Failed { get; internal set; }

    /// <summary>Raised on the main loop once the new scene is live (or the load failed).</summary>
    public event Action<SceneLoad>? Completed;

    internal void Finish()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
