using TapTree.Engine.Rendering;
using TapTree.Engine.Tweens;

namespace TapTree.Engine.Ui;

/// <summary>Shows a whole texture (or a part of it, by <see cref="UvRect"/>) stretched over the rect.</summary>
public sealed class Picture : UiElement, IDrawable, ITintable
{
    public Texture? Texture { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The part of the texture shown, in 0..1 of its size.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    public void Draw(IRenderer r)
    {
        if (Texture == null) return;
        var rect = LocalRect;
        var source = new RectF(UvRect.X * Texture.Width, UvRect.Y * Texture.Height, UvRect.Width * Texture.Width, UvRect.Height * Texture.Height);
        BeginLocal(r);
        r.DrawTexture(Texture, source, rect, Color);
        EndLocal(r);
    }
}
