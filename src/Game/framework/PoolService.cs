using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Resources;

namespace Loom;

/// <summary>
/// Recycles objects made from the templates under "Pools": one <see cref="Pool"/> per template name,
/// created on first use with a few copies made in advance.
/// </summary>
public sealed partial class PoolService : ISingleton<PoolService>
{
    private readonly string _PoollPath = "Pools";
    private readonly Dictionary<string, Pool> _Cache = new();
    private readonly int _DefineCount = 5;

    protected override void Initialize() => Clear();

    public Pool? GetPool(string name) => GetPool(name, _DefineCount);

    /// <summary>The pool of the template; <paramref name="count"/> copies are made only when the pool is created.</summary>
    public Pool? GetPool(string name, int count)
    {
        if (_Cache.TryGetValue(name, out var pool)) return pool;
        var template = LoadPrefab(name);
        if (template == null) return null;
        pool = new SceneObject(name, Owner).AddFeature<Pool>();
        pool.Initialize(template, count);
        _Cache.Add(name, pool);
        return pool;
    }

    public SceneObject? GetGameObject(string name) => GetGameObject(name, _DefineCount);

    /// <summary>An active copy, the oldest queued one first; none without a template.</summary>
    public SceneObject? GetGameObject(string name, int count) => GetPool(name, count)?.GetGameObject();

    public void PushGameObject(string name, SceneObject obj) => PushGameObject(name, obj, _DefineCount);

    /// <summary>Queues the object in the template's pool, or destroys it when there is no such template.</summary>
    public void PushGameObject(string name, SceneObject obj, int count)
    {
        var pool = GetPool(name, count);
        if (pool == null) obj.Destroy();
        else pool.PushGameObject(obj);
    }

    /// <summary>Destroys every pool with its queued copies and the copies still under it.</summary>
    public void Clear()
    {
        foreach (var pool in _Cache.Values)
        {
            pool.Clear();
            pool.Owner.Destroy();
        }
        _Cache.Clear();
    }

    public Template? LoadPrefab(string name)
    {
        Log.Info("加载" + name + ":" + _PoollPath + "/" + name);
        return Stage.Resources.Load<Template>(_PoollPath + "/" + name);
    }
}
