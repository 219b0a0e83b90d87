using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Skeletons;

namespace TapTree.Game.Art;

/// <summary>Sprites placed once (the coins and fruit of a tree), drawn in order and tinted together; drawing allocates nothing.</summary>
public sealed class SpriteSet : ISkeletonAttachment
{
    private readonly List<(Sprite Sprite, RectF Area)> _items = new();

    public int Count => _items.Count;

    public IReadOnlyList<(Sprite Sprite, RectF Area)> Items => _items;

    /// <summary>Adds <paramref name="sprite"/> centred on <paramref name="center"/>, <paramref name="size"/> across.</summary>
    public SpriteSet Add(Sprite sprite, Vector2 center, Vector2 size)
    {
        _items.Add((sprite, RectF.FromCenter(center, size)));
        return this;
    }

    public void Draw(IRenderer renderer, Rgba tint)
    {
        foreach (var (sprite, area) in _items) renderer.DrawTexture(sprite.Texture, sprite.Region, area, tint);
    }

    public RectF Bounds()
    {
        if (_items.Count == 0) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (_, area) in _items)
        {
            min = Vector2.Min(min, area.Position);
            max = Vector2.Max(max, area.Position + area.Size);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
