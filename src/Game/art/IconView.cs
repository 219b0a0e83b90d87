using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Game.Art;

/// <summary>One of the game's icons, drawn to fill its rect.</summary>
public sealed class IconView : UiElement, IDrawable
{
    public IconKind Kind { get; set; }

    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Adds an icon of <paramref name="size"/> reference pixels as a child of <paramref name="parent"/>.</summary>
    public static IconView Add(SceneObject parent, string name, IconKind kind, float size)
    {
        var obj = new SceneObject(name, parent);
        obj.AddFeature<UiRect>().Sized(size, size);
        var icon = obj.AddFeature<IconView>();
        icon.Kind = kind;
        icon.RaycastTarget = false;
        return icon;
    }

    public void Draw(IRenderer r)
    {
        var rect = LocalRect;
        if (rect.Width <= 0) return;
        BeginLocal(r);
        try
        {
            IconArt.Draw(r, Kind, rect.Center, MathF.Min(rect.Width, rect.Height), Tint);
        }
        finally
        {
            EndLocal(r);
        }
    }
}
