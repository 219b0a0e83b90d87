using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Skeletons;

/// <summary>Something drawn on a bone, in the bone's own space, tinted by its slot's colour.</summary>
public interface ISkeletonAttachment
{
    void Draw(IRenderer renderer, Rgba tint);
}

/// <summary>A filled polygon (convex, or star-shaped around its first point).</summary>
public sealed class PolygonAttachment(Vector2[] points, Rgba color) : ISkeletonAttachment
{
    public void Draw(IRenderer renderer, Rgba tint) => renderer.FillPolygon(points, color * tint);
}

public sealed class CircleAttachment(Vector2 center, float radius, Rgba color) : ISkeletonAttachment
{
    public void Draw(IRenderer renderer, Rgba tint) => renderer.FillCircle(center, radius, color * tint);
}

/// <summary>A sprite filling <paramref name="area"/> of the bone's space.</summary>
public sealed class SpriteAttachment(Sprite sprite, RectF area) : ISkeletonAttachment
{
    public void Draw(IRenderer renderer, Rgba tint) => renderer.DrawTexture(sprite.Texture, sprite.Region, area, tint);
}
