using TapTree.Engine.Core;

namespace TapTree.Game.Panels;

/// <summary>The game's one short message line.</summary>
public sealed class ToastManager : Feature
{
    public static ToastManager? Instance { get; private set; }

    /// <summary>Puts the toast on the stage; it survives scene changes.</summary>
    public static ToastManager Place(Stage stage) => new SceneObject("ToastManager", stage).AddFeature<ToastManager>();

    public void Show(string text)
    {
    }

    protected override void OnCreated() => Instance = this;
}
