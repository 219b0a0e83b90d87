using System.Numerics;

namespace TapTree.Engine.Core;

/// <summary>
/// A node of the scene tree: a name, an active flag, a parent and children, a 2D transform and features.
/// Positions are in reference pixels (1080 x 1920 canvas), y pointing down, rotation in degrees.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    internal readonly List<Feature> FeatureList = new();
    private bool _activeSelf = true;
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private float _localRotation;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private bool _worldDirty = true;

    /// <summary>Creates a root object in the stage's current target scene (the loading scene while one builds).</summary>
    public SceneObject(string name = "Object", Stage? stage = null)
    {
        Name = name;
        Stage = stage ?? Stage.Current ?? throw new InvalidOperationException("No stage is running");
        Scene = Stage.TargetScene;
        Scene.Roots.Add(this);
    }

    /// <summary>Creates an object under <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject parent)
    {
        Name = name;
        Stage = parent.Stage;
        Scene = parent.Scene;
        Parent = parent;
        parent._children.Add(this);
    }

    public string Name { get; set; }

    public Stage Stage { get; }

    public Scene Scene { get; private set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Feature> Features => FeatureList;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Free-form tag for the game's own use.</summary>
    public object? Tag { get; set; }

    /// <summary>Roots are drawn and hit-tested in ascending order of this value; ties keep creation order.</summary>
    public int DrawOrder { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy =>
        _activeSelf && !DestroyPending && (Parent?.ActiveInHierarchy ?? Scene.IsLive);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Stage.RefreshTree(this);
    }

    // ---- transform ----

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Rotation about the z axis in degrees, clockwise on screen.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) *
        Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix, cached until this object or an ancestor moves.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set => LocalPosition = Parent == null ? value : Parent.WorldToLocal(value);
    }

    /// <summary>Product of the scales up the chain (ignores rotation's effect on axes).</summary>
    public Vector2 WorldScale => Parent == null ? _localScale : _localScale * Parent.WorldScale;

    public float WorldRotation => Parent == null ? _localRotation : _localRotation + Parent.WorldRotation;

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;

    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    // ---- hierarchy ----

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of the parent's scene or its own).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor");
        var world = WorldPosition;
        if (Parent != null) Parent._children.Remove(this);
        else Scene.Roots.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetScene(parent.Scene);
        }
        else Scene.Roots.Add(this);
        _worldDirty = false;
        MarkDirty();
        if (keepWorldPosition) WorldPosition = world;
        Stage.RefreshTree(this);
    }

    internal void MoveToScene(Scene scene)
    {
        if (Parent != null) throw new InvalidOperationException("Only root objects change scene");
        Scene.Roots.Remove(this);
        SetScene(scene);
        scene.Roots.Add(this);
    }

    private void SetScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetScene(scene);
    }

    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : Scene.Roots.IndexOf(this);

    /// <summary>Moves this object to the end of its siblings, so it draws over them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent._children : Scene.Roots;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a name or a slash-separated path of names ("Panel/Title").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the descendants for the first with this name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Marks this root object to survive scene changes.</summary>
    public void KeepAcrossScenes() => Stage.KeepAcrossScenes(this);

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => Stage.DestroyObject(this);

    // ---- features ----

    public T AddFeature<T>() where T : Feature, new() => (T)Stage.Attach(this, new T());

    public Feature AddFeature(Type type)
    {
        if (!typeof(Feature).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete feature", nameof(type));
        return Stage.Attach(this, (Feature)Activator.CreateInstance(type)!);
    }

    public T? GetFeature<T>() where T : class
    {
        foreach (var f in FeatureList)
            if (f is T t && !f.IsDestroyed) return t;
        return null;
    }

    public Feature? GetFeature(Type type)
    {
        foreach (var f in FeatureList)
            if (type.IsInstanceOfType(f) && !f.IsDestroyed) return f;
        return null;
    }

    public void GetFeatures<T>(List<T> into) where T : class
    {
        foreach (var f in FeatureList)
            if (f is T t && !f.IsDestroyed) into.Add(t);
    }

    public List<T> GetFeatures<T>() where T : class
    {
        var list = new List<T>();
        GetFeatures(list);
        return list;
    }

    /// <summary>This object's feature of type T or the nearest descendant's, depth first.</summary>
    public T? GetFeatureInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetFeature<T>();
            if (own != null) return own;
        }
        foreach (var c in _children)
        {
            var found = c.GetFeatureInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetFeaturesInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetFeatures(into);
        foreach (var c in _children) c.GetFeaturesInChildren(into, includeInactive);
    }


    internal void RemoveChild(SceneObject child) => _children.Remove(child);

    public override string ToString() => Name;
}
