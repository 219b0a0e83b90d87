using TapTree.Engine.Core;

namespace Loom;

/// <summary>
/// The base of every framework service: one component per concrete T, reached through
/// <see cref="Instance"/> and created on first use. A service placed in a scene on an object named
/// after its class is taken over as it is; otherwise an object of that name is made and kept across
/// scene changes.
/// </summary>
/// <remarks>
/// The static state belongs to the stage that was current when it was set. A new stage (a new run,
/// or a test's fresh host) starts every service afresh.
/// </remarks>
public abstract class ISingleton<T> : Feature where T : ISingleton<T>, new()
{
    private static T? _instance;
    private static bool _appQuiting;
    private static Stage? _stage;

    private bool _disposed;

    /// <summary>The live service, created on demand; none once the application quit and the service is gone.</summary>
    public static T? Instance
    {
        get
        {
            FollowStage();
            if (IsLive(_instance)) return _instance;
            _instance = null;
            if (_appQuiting) return null;
            var stage = Stage.Current ?? throw new InvalidOperationException($"{typeof(T).Name}: no stage is running");
            var name = typeof(T).Name;
            var holder = stage.FindObject(name);
            if (holder == null)
            {
                holder = new SceneObject(name, stage);
                holder.KeepAcrossScenes();
            }
            foreach (var existing in holder.GetFeatures<T>())
            {
                if (!IsLive(existing)) continue;
                _instance = existing;
                return existing;
            }
            var created = holder.AddFeature<T>();
            _instance = created;
            ((ISingleton<T>)created).Initialize();
            return created;
        }
    }

    /// <summary>Destroys the service's component (not its object); the next <see cref="Instance"/> makes a new one.</summary>
    public static void Dispose()
    {
        FollowStage();
        if (!IsLive(_instance)) return;
        var instance = _instance!;
        _instance = null;
        instance._disposed = true;
        instance.Destroy();
    }

    public static bool IsDisposed()
    {
        FollowStage();
        return !IsLive(_instance);
    }

    /// <summary>Runs once, right after <see cref="Instance"/> added this component.</summary>
    protected abstract void Initialize();

    protected override void OnAppQuitting() => _appQuiting = true;

    private static bool IsLive(ISingleton<T>? service) => service != null && !service.IsDestroyed && !service._disposed;

    private static void FollowStage()
    {
        var current = Stage.Current;
        if (current == _stage) return;
        _stage = current;
        _instance = null;
        _appQuiting = false;
    }
}
