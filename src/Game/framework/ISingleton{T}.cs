using TapTree.Engine.Core;

namespace Loom;

/// <summary>
/// The base of every framework service: one component per concrete T, reached through
/// <see cref="Instance"/> and created on first use. A service placed in a scene on an object named
/// after its class is taken over as it is; otherwise an object of that name is made and kept across
/// scene changes.
/// </summary>
/// <remarks>
/// The instance is kept by the current stage (<see cref="Stage.Local{T}"/>). A new stage (a new run,
/// or a test's fresh host) starts every service afresh.
/// </remarks>
public abstract class ISingleton<T> : Feature where T : ISingleton<T>, new()
{
    private bool _disposed;

    /// <summary>The live service, created on demand; none once the application quit and the service is gone.</summary>
    public static T? Instance
    {
        get
        {
            var stage = Stage.Current ?? throw new InvalidOperationException($"{typeof(T).Name}: no stage is running");
            var slot = stage.Local<Slot>();
            if (IsLive(slot.Instance)) return slot.Instance;
            slot.Instance = null;
            if (slot.AppQuiting) return null;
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
                slot.Instance = existing;
                return existing;
            }
            var created = holder.AddFeature<T>();
            slot.Instance = created;
            ((ISingleton<T>)created).Initialize();
            return created;
        }
    }

    /// <summary>Destroys the service's component (not its object); the next <see cref="Instance"/> makes a new one.</summary>
    public static void Dispose()
    {
        if (Stage.Current?.Local<Slot>() is not { } slot || !IsLive(slot.Instance)) return;
        var instance = slot.Instance!;
        slot.Instance = null;
        instance._disposed = true;
        instance.Destroy();
    }

    public static bool IsDisposed() => !IsLive(Stage.Current?.Local<Slot>().Instance);

    /// <summary>Runs once, right after <see cref="Instance"/> added this component.</summary>
    protected abstract void Initialize();

    protected override void OnAppQuitting() => Stage.Local<Slot>().AppQuiting = true;

    private static bool IsLive(ISingleton<T>? service) => service != null && !service.IsDestroyed && !service._disposed;

    /// <summary>What one stage knows of the service: its instance, and whether the application quit.</summary>
    private sealed class Slot
    {
        public T? Instance;
        public bool AppQuiting;
    }
}
