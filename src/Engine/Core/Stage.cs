using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Resources;
using TapTree.Engine.Routines;

namespace TapTree.Engine.Core;

/// <summary>
/// The running world: the live scenes, every feature and the frame passes over them.
/// One stage runs on the main loop; <see cref="Current"/> points at it for code that needs a global.
/// </summary>
public sealed partial class Stage
{
    private readonly List<Feature> _live = new();
    private Feature[] _pass = new Feature[256];
    private int _passCount;
    private readonly List<Feature> _destroyFeatures = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private float _fixedAccumulator;
    private bool _quitting;

    [ThreadStatic] private static Stage? _threadCurrent;
    private static readonly AsyncLocal<Stage?> FlowCurrent = new();
    private static Stage? _current;

    public Stage(ResourceCatalog? resources = null, SceneCatalog? scenes = null)
    {
        Resources = resources ?? new ResourceCatalog();
        Scenes = scenes ?? new SceneCatalog();
        ActiveScene = new Scene("Untitled", this, live: true);
        PersistentScene = new Scene("KeepAcrossScenes", this, live: true);
        TargetScene = ActiveScene;
        Context = new MainLoopContext();
        MakeCurrent();
    }

    /// <summary>
    /// The stage running a frame on this thread, else the one most recently created or made current
    /// in this flow (the code that made it and what that code started), else in the process.
    /// </summary>
    public static Stage? Current => _threadCurrent ?? FlowCurrent.Value ?? _current;

    /// <summary>Makes this the stage that <see cref="Current"/> returns.</summary>
    public void MakeCurrent()
    {
        FlowCurrent.Value = this;
        _current = this;
    }

    public FrameTime Time { get; } = new();

    public ResourceCatalog Resources { get; }

    public SceneCatalog Scenes { get; }

    public MainLoopContext Context { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the roots that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Where new root objects go: the active scene, or the loading scene while a build step runs.</summary>
    internal Scene TargetScene { get; private set; }

    /// <summary>True once quitting began; nothing should be created afterwards.</summary>
    public bool IsQuitting => _quitting;

    // ---- life cycle of features ----

    internal Feature Attach(SceneObject owner, Feature feature)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"\"{owner.Name}\" is destroyed");
        feature.Owner = owner;
        owner.FeatureList.Add(feature);
        _live.Add(feature);
        Refresh(feature);
        return feature;
    }

    /// <summary>Brings a feature's created and active state in line with its flags.</summary>
    internal void Refresh(Feature f)
    {
        if (f.IsDestroyed) return;
        if (!f.Created && f.Owner.ActiveInHierarchy)
        {
            f.Created = true;
            Guard(f, "created", static x => x.OnCreated());
        }
        // Read again: the created hook may have deactivated or destroyed things.
        var shouldRun = f.CanRun;
        if (shouldRun && !f.IsActiveNow)
        {
            f.IsActiveNow = true;
            Guard(f, "activated", static x => x.OnActivated());
        }
        else if (!shouldRun && f.IsActiveNow)
        {
            f.IsActiveNow = false;
            f.Routines?.StopAll();
            Guard(f, "deactivated", static x => x.OnDeactivated());
        }
    }

    internal void RefreshTree(SceneObject o)
    {
        // Index loops: a hook may add features or children while we walk.
        for (var i = 0; i < o.FeatureList.Count; i++) Refresh(o.FeatureList[i]);
        for (var i = 0; i < o.Children.Count; i++) RefreshTree(o.Children[i]);
    }

    internal void DestroyFeature(Feature f)
    {
        if (f.DestroyPending || f.IsDestroyed) return;
        f.DestroyPending = true;
        _destroyFeatures.Add(f);
    }

    internal void DestroyObject(SceneObject o)
    {
        if (o.DestroyPending || o.IsDestroyed) return;
        MarkPending(o);
        _destroyObjects.Add(o);
    }

    private static void MarkPending(SceneObject o)
    {
        o.DestroyPending = true;
        foreach (var f in o.FeatureList) f.DestroyPending = true;
        foreach (var c in o.Children) MarkPending(c);
    }

    /// <summary>Tears down everything destroyed this frame. Hooks may destroy more; those go too.</summary>
    internal void FlushDestroyed()
    {
        for (var round = 0; round < 16 && (_destroyFeatures.Count > 0 || _destroyObjects.Count > 0); round++)
        {
            for (var i = 0; i < _destroyFeatures.Count; i++) TearDown(_destroyFeatures[i]);
            _destroyFeatures.Clear();
            for (var i = 0; i < _destroyObjects.Count; i++) TearDownObject(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
    }

    private void TearDownObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        TearDownTree(o);
        if (o.Parent != null) o.Parent.RemoveChild(o);
        else o.Scene.Roots.Remove(o);
    }

    private void TearDownTree(SceneObject o)
    {
        o.IsDestroyed = true;
        // A copy: tearing a feature down removes it from the list.
        foreach (var f in o.FeatureList.ToArray()) TearDown(f);
        for (var i = 0; i < o.Children.Count; i++) TearDownTree(o.Children[i]);
    }

    private void TearDown(Feature f)
    {
        if (f.IsDestroyed) return;
        if (f.IsActiveNow)
        {
            f.IsActiveNow = false;
            f.Routines?.StopAll();
            Guard(f, "deactivated", static x => x.OnDeactivated());
        }
        f.IsDestroyed = true;
        if (f.Created) Guard(f, "destroyed", static x => x.OnDestroyed());
        f.Owner.FeatureList.Remove(f);
        _live.Remove(f);
    }

    private static void Guard(Feature f, string hook, Action<Feature> call)
    {
        try
        {
            call(f);
        }
        catch (Exception e)
        {
            Log.Error($"{f.GetType().Name} on \"{f.Owner.Name}\" failed when {hook}: {e}");
        }
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of game logic with <paramref name="realDelta"/> seconds of real time:
    /// posted work, first frames, fixed steps, frame hooks, routines, after-frame hooks, then
    /// deferred destruction and scene changes.
    /// </summary>
    public void Update(float realDelta)
    {
        var previous = _threadCurrent;
        _threadCurrent = this;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Time.Advance(realDelta);
            Context.Drain();
            TakeSnapshot();
            RunFirstFrames();
            RunFixedSteps();
            RunPass(static f => f.OnFrame(), "frame");
            RunRoutines();
            RunSystems();
            Context.Drain();
            RunPass(static f => f.OnAfterFrame(), "after frame");
            FlushDestroyed();
            AdvanceSceneLoad();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _threadCurrent = previous;
        }
    }

    private void TakeSnapshot()
    {
        if (_pass.Length < _live.Count) _pass = new Feature[Math.Max(_live.Count, _pass.Length * 2)];
        _live.CopyTo(_pass);
        _passCount = _live.Count;
    }

    private void RunFirstFrames()
    {
        for (var i = 0; i < _passCount; i++)
        {
            var f = _pass[i];
            if (f.Started || !f.IsActive) continue;
            f.Started = true;
            Guard(f, "first frame", static x => x.OnFirstFrame());
        }
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.Delta;
        var step = Math.Max(Time.FixedDelta, 0.001f);
        for (var n = 0; _fixedAccumulator >= step && n < 8; n++)
        {
            _fixedAccumulator -= step;
            RunPass(static f => f.OnFixedStep(), "fixed step");
        }
        if (_fixedAccumulator > step) _fixedAccumulator = 0;
    }

    private void RunPass(Action<Feature> hook, string name)
    {
        for (var i = 0; i < _passCount; i++)
        {
            var f = _pass[i];
            if (!f.Started || !f.IsActive) continue;
            try
            {
                hook(f);
            }
            catch (Exception e)
            {
                Log.Error($"{f.GetType().Name} on \"{f.Owner.Name}\" failed in {name}: {e}");
            }
        }
    }

    private void RunRoutines()
    {
        for (var i = 0; i < _passCount; i++)
        {
            var f = _pass[i];
            if (f.Routines != null && f.IsActive) f.Routines.Tick();
        }
    }

    private readonly List<IStageSystem> _systems = new();

    public void AddSystem(IStageSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IStageSystem system) => _systems.Remove(system);

    /// <summary>The first added system of type T, if any.</summary>
    public T? GetSystem<T>() where T : class, IStageSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    private void RunSystems()
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            try
            {
                _systems[i].Update(this);
            }
            catch (Exception e)
            {
                Log.Error($"{_systems[i].GetType().Name} failed: {e}");
            }
        }
    }

    // ---- application events ----

    /// <summary>Tells every live feature that the application was paused (true) or resumed (false).</summary>
    public void NotifyPaused(bool paused)
    {
        foreach (var f in _live.ToArray())
        {
            if (f.IsDestroyed || !f.Created) continue;
            Guard(f, "paused", x => x.OnAppPaused(paused));
        }
    }

    /// <summary>Runs every live feature's quitting hook once; how many features were told (0 on a repeat).</summary>
    public int NotifyQuitting()
    {
        if (_quitting) return 0;
        _quitting = true;
        var told = 0;
        foreach (var f in _live.ToArray())
        {
            if (f.IsDestroyed || !f.Created) continue;
            Guard(f, "quitting", static x => x.OnAppQuitting());
            told++;
        }
        return told;
    }

    // ---- drawing ----

    private readonly List<SceneObject> _drawRoots = new();

    /// <summary>
    /// Draws every live root in ascending <see cref="SceneObject.DrawOrder"/> (ties keep order),
    /// each subtree depth first, parents under children.
    /// </summary>
    public void Draw(IRenderer renderer)
    {
        CollectRoots(_drawRoots);
        foreach (var root in _drawRoots) DrawTree(root, renderer);
    }

    /// <summary>The live roots in drawing order (persistent roots mixed in by draw order).</summary>
    public void CollectRoots(List<SceneObject> into)
    {
        into.Clear();
        into.AddRange(ActiveScene.Roots);
        into.AddRange(PersistentScene.Roots);
        // Insertion sort: stable and allocation-free for the few roots a scene has.
        for (var i = 1; i < into.Count; i++)
        {
            var item = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].DrawOrder > item.DrawOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = item;
        }
    }

    private static void DrawTree(SceneObject o, IRenderer r)
    {
        if (!o.ActiveSelf || o.DestroyPending) return;
        var features = o.FeatureList;
        for (var i = 0; i < features.Count; i++)
            if (features[i] is IDrawable d && features[i].IsActive) d.Draw(r);
        for (var i = 0; i < features.Count; i++)
            if (features[i] is IChildDrawScope s && features[i].IsActive) s.BeginChildren(r);
        for (var i = 0; i < o.Children.Count; i++) DrawTree(o.Children[i], r);
        for (var i = features.Count - 1; i >= 0; i--)
            if (features[i] is IChildDrawScope s && features[i].IsActive) s.EndChildren(r);
    }

    // ---- finding ----

    /// <summary>Finds an object by name among the live scenes' objects, roots first, then depth first.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var scene in LiveScenes())
            foreach (var root in scene.Roots)
                if (root.Name == name && !root.IsDestroyed && (includeInactive || root.ActiveInHierarchy)) return root;
        foreach (var scene in LiveScenes())
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, name, includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name, bool includeInactive)
    {
        foreach (var c in o.Children)
        {
            if (!includeInactive && !c.ActiveInHierarchy) continue;
            if (c.Name == name && !c.IsDestroyed) return c;
            var found = FindIn(c, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live feature of type T in the live scenes.</summary>
    public List<T> FindFeatures<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var f in _live)
            if (f is T t && !f.DestroyPending && f.Owner.Scene.IsLive && (includeInactive || f.IsActive)) list.Add(t);
        return list;
    }

    public T? FindFeature<T>(bool includeInactive = false) where T : class
    {
        foreach (var f in _live)
            if (f is T t && !f.DestroyPending && f.Owner.Scene.IsLive && (includeInactive || f.IsActive)) return t;
        return null;
    }

    private IEnumerable<Scene> LiveScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    internal void KeepAcrossScenes(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == PersistentScene) return;
        root.MoveToScene(PersistentScene);
        // An object made while a scene was still building comes alive here.
        RefreshTree(root);
    }

    public int LiveFeatureCount => _live.Count;
}
