/*
 * Turns one particle's position, diameter, rotation and colour into renderer calls. Draw picks the
 * shape and passes its arguments on to a helper, the caller's delegate or a plain circle. Nothing
 * is kept between calls, and point lists live on the stack.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Particles;

/// <summary>The vector shapes particles are drawn as; nothing here allocates.</summary>
public static class ParticleShapes
{
    public static void Draw(IRenderer r, ParticleShape shape, Sprite? sprite, ParticleDrawer? custom, Vector2 at, float size, float rotation, Rgba color)
    {
        // A Custom shape without a delegate, or a Sprite shape without a sprite, fails its guard
        // and falls to the default circle.
        switch (shape)
        {
            case ParticleShape.Star:
                Star(r, at, size / 2f, rotation, color);
                break;
            case ParticleShape.Custom when custom != null:
                custom(r, at, size, rotation, color);
                break;
            case ParticleShape.Sprite when sprite != null:
                SpriteAt(r, sprite, at, size, rotation, color);
                break;
            default:
                r.FillCircle(at, size / 2f, color);
                break;
        }
    }

    /// <summary>A five-pointed star, first point up at rotation 0.</summary>
    public static void Star(IRenderer r, Vector2 center, float radius, float rotation, Rgba color)
    {
        Span<Vector2> points = stackalloc Vector2[12];
        points[0] = center;
        // With y pointing down, -90 degrees is up.
        var start = (rotation - 90f) * MathF.PI / 180f;
        for (var i = 0; i < 10; i++)
        {
            var a = start + i * MathF.PI / 5f;
            // Steps are 36 degrees; even ones are tips, odd ones notches: radius 10 gives 10 and
            // 4.5.
            var len = i % 2 == 0 ? radius : radius * 0.45f;
            points[i + 1] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * len;
        }
        // Repeating the first tip completes the tenth triangle around the centre.
        points[11] = points[1];
        r.FillPolygon(points, color);
    }

    public static void Ellipse(IRenderer r, Vector2 center, Vector2 radii, Rgba color)
    {
        Span<Vector2> points = stackalloc Vector2[20];
        for (var i = 0; i < points.Length; i++)
        {
            var a = i * MathF.Tau / points.Length;
            points[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        r.FillPolygon(points, color);
    }

    private static void SpriteAt(IRenderer r, Sprite sprite, Vector2 at, float size, float rotation, Rgba tint)
    {
        var region = sprite.Region;
        // Size sets the height: a 64 by 32 region at size 16 is drawn 32 by 16.
        var aspect = region.Height > 0 ? region.Width / region.Height : 1f;
        var dest = RectF.FromCenter(Vector2.Zero, new Vector2(size * aspect, size));
        // Rotation must come before translation, so the sprite turns about its own middle.
        r.PushTransform(Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(at));
        r.DrawTexture(sprite.Texture, region, dest, tint);
        r.PopTransform();
    }
}
