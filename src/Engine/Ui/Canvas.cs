using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Ui;

/// <summary>
/// The root of a user interface: a rect covering the whole 1080 x 1920 reference canvas (the host
/// letterboxes that into the window). Its objects are laid out again before they are drawn.
/// <see cref="SortOrder"/> puts whole canvases over or under each other.
/// </summary>
public sealed class Canvas : Feature, IDrawable
{
    public static Vector2 ReferenceSize => UiRect.CanvasSize;

    public int SortOrder
    {
        get => Owner.DrawOrder;
        set => Owner.DrawOrder = value;
    }

    /// <summary>Makes a root object with a full-canvas rect and a canvas.</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0, Stage? stage = null)
    {
        var root = new SceneObject(name, stage);
        var rect = root.AddFeature<UiRect>().Anchor(Vector2.Zero, Vector2.One);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        var canvas = root.AddFeature<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    protected internal override void OnCreated() => UiSystem.For(Stage).Register(this);

    protected internal override void OnDestroyed() => UiSystem.For(Stage).Unregister(this);

    public void Draw(IRenderer renderer)
    {
        UiSystem.For(Stage).Measurer = renderer;
        UiSystem.SyncLayout(Owner);
    }
}
