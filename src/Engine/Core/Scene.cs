namespace TapTree.Engine.Core;

/// <summary>A set of root objects that load and unload together.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, Stage stage, bool live)
    {
        Name = name;
        Stage = stage;
        IsLive = live;
    }

    public string Name { get; }

    public Stage Stage { get; }

    /// <summary>False while the scene is still being built by an asynchronous load.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;
}
