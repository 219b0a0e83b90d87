/*
 * Builds a registered scene out of sight, then exchanges it for the active one. BeginLoad stores
 * the builder's enumerator and an empty, non-live scene; AdvanceSceneLoad, which Update calls last
 * in a frame, steps that enumerator and hands the finished scene to SwapIn. The load fields
 * describe a single load and count only while _pendingLoad is set.
 */
using TapTree.Engine.Platform;

namespace TapTree.Engine.Core;

public sealed partial class Stage
{
    private SceneLoad? _pendingLoad;
    private Scene? _loadingScene;
    private IEnumerator<float>? _loadSteps;
    private bool _loadAtOnce;

    /// <summary>Raised after a new scene became live.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>Replaces the active scene at the end of this frame (at once when no frame is running).</summary>
    public SceneLoad LoadScene(string name)
    {
        var load = BeginLoad(name, atOnce: true);
        // _threadCurrent is set only during Update, whose final step would otherwise advance the
        // load.
        if (_threadCurrent != this) AdvanceSceneLoad();
        return load;
    }

    /// <summary>Builds the scene one step per frame, then swaps it in; watch <see cref="SceneLoad.Progress"/>.</summary>
    public SceneLoad LoadSceneAsync(string name) => BeginLoad(name, atOnce: false);

    private SceneLoad BeginLoad(string name, bool atOnce)
    {
        var load = new SceneLoad(name);
        var builder = Scenes.Find(name);
        if (builder == null)
        {
            load.Failed = true;
            load.Finish();
            return load;
        }
        IEnumerator<float> steps;
        try
        {
            // An iterator builder runs no code until the first MoveNext, so this catches only
            // builders that throw when called.
            steps = builder(this).GetEnumerator();
        }
        catch (Exception e)
        {
            Log.Error($"Scene \"{name}\" failed to build: {e}");
            load.Failed = true;
            load.Finish();
            return load;
        }
        // Reached only with a usable builder, so an unknown name leaves the load in flight
        // untouched.
        if (_pendingLoad != null) AbandonLoad();
        _pendingLoad = load;
        _loadAtOnce = atOnce;
        _loadingScene = new Scene(name, this, live: false);
        _loadSteps = steps;
        return load;
    }

    private void AbandonLoad()
    {
        Log.Warning($"Scene load \"{_pendingLoad!.Name}\" replaced by a newer load");
        // Iterates a copy because TearDownObject removes the root from Roots.
        foreach (var root in _loadingScene!.Roots.ToArray()) TearDownObject(root);
        _loadSteps?.Dispose();
        _pendingLoad.Failed = true;
        _pendingLoad.Finish();
        _pendingLoad = null;
    }

    /// <summary>Runs one build step (all of them for an at-once load) and swaps the scene in when done.</summary>
    internal void AdvanceSceneLoad()
    {
        if (_pendingLoad == null) return;
        var load = _pendingLoad;
        var previousTarget = TargetScene;
        // Parentless objects created during the step join TargetScene.
        TargetScene = _loadingScene!;
        bool more;
        try
        {
            do
            {
                more = _loadSteps!.MoveNext();
                // A lone yield of 1 shows as 0.99; an asynchronous load then swaps on the next
                // frame, when MoveNext returns false.
                if (more) load.Progress = Math.Clamp(_loadSteps.Current, 0f, 0.99f);
            } while (more && _loadAtOnce);
        }
        catch (Exception e)
        {
            Log.Error($"Scene \"{load.Name}\" failed to build: {e}");
            TargetScene = previousTarget;
            foreach (var root in _loadingScene!.Roots.ToArray()) TearDownObject(root);
            _pendingLoad = null;
            load.Failed = true;
            load.Finish();
            return;
        }
        finally
        {
            if (TargetScene == _loadingScene) TargetScene = previousTarget;
        }
        if (more) return;
        SwapIn(_loadingScene!);
        _pendingLoad = null;
        _loadSteps!.Dispose();
        load.Progress = 1f;
        load.Finish();
    }

    private void SwapIn(Scene next)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) DestroyObject(root);
        // Old features get their destroyed hooks while ActiveScene is still the old scene.
        FlushDestroyed();
        ActiveScene = next;
        TargetScene = next;
        next.IsLive = true;
        // Features attached during the build were inactive, so their created and activated hooks
        // run now; IsLive must already be true.
        foreach (var root in next.Roots.ToArray()) RefreshTree(root);
        SceneChanged?.Invoke(next);
    }
}
