/*
 * Supplies the ad screens and banners with their artwork: a headline and palette chosen by
 * creative number, an animated scene, and small widgets such as the close button and the label. It
 * keeps no state between frames, so a scene depends only on the time and creative passed in.
 * Widget positions are in reference canvas units, 1080 wide.
 */
using System.Numerics;
using TapTree.Engine.Rendering;

namespace TapTree.Sdks.Presentation;

/// <summary>The stand-in advertisers: a few made-up products with their colours, drawn with plain shapes.</summary>
internal static class AdArt
{
    /// <summary>
    /// Matched to Palettes by position. Each array wraps on its own length, so both need the same
    /// number of entries for a headline to keep its colours.
    /// </summary>
    private static readonly string[] Headlines =
    [
        "Bubble Garden - pop & relax",
        "Sky Harbor - build your port",
        "Word Orchard - daily puzzles",
        "Rocket Ramen - cook in space",
    ];

    private static readonly (Rgba From, Rgba To, Rgba Accent)[] Palettes =
    [
        (Rgba.Hex("#6A11CB"), Rgba.Hex("#2575FC"), Rgba.Hex("#FFD93D")),
        (Rgba.Hex("#11998E"), Rgba.Hex("#38EF7D"), Rgba.Hex("#FFFFFF")),
        (Rgba.Hex("#F7971E"), Rgba.Hex("#FFD200"), Rgba.Hex("#7B2FF7")),
        (Rgba.Hex("#EE0979"), Rgba.Hex("#FF6A00"), Rgba.Hex("#FFF3B0")),
    ];

    public static string Headline(int creative) => Headlines[Index(creative, Headlines.Length)];

    public static (Rgba From, Rgba To, Rgba Accent) Palette(int creative) => Palettes[Index(creative, Palettes.Length)];

    /// <summary>
    /// The remainder takes the sign of creative, which turns negative if the counter overflows.
    /// Adding count and reducing again keeps the index valid: -1 with 4 entries gives -1, then 3,
    /// then 3.
    /// </summary>
    private static int Index(int creative, int count) => ((creative % count) + count) % count;

    /// <summary>A little moving scene: rolling hills, a bouncing ball and a spinning star, driven by time.</summary>
    public static void Scene(IRenderer r, RectF frame, float t, int creative)
    {
        var (from, to, accent) = Palette(creative);
        r.FillGradient(frame, from, to);
        // The circles below start left of the frame and reach under its bottom edge, so they need
        // the clip; it must be popped before returning.
        r.PushClip(frame);
        for (var layer = 0; layer < 3; layer++)
        {
            // Centres lie 0.3 heights below y with a radius of 0.32, so the hilltops stand 0.2,
            // 0.3 and 0.4 heights above the bottom.
            var y = frame.Bottom - frame.Height * (0.18f + 0.1f * layer);
            // Circles stand 400 apart, so wrapping the shift at 400 lands them on the same grid.
            // The layers move at 40, 70 and 100 units a second.
            var shift = (t * (40 + 30 * layer)) % 400;
            for (var x = frame.X - 400 + shift; x < frame.Right + 200; x += 400)
                r.FillCircle(new Vector2(x, y + frame.Height * 0.3f), frame.Height * 0.32f, Rgba.White.WithAlpha(0.12f + 0.08f * layer));
        }
        // The absolute value turns the sine into hops: the ball's centre runs from 0.3 to 0.7
        // heights above the bottom.
        var bounce = MathF.Abs(MathF.Sin(t * 3f));
        var ball = new Vector2(frame.X + frame.Width * (0.5f + 0.3f * MathF.Sin(t * 0.9f)), frame.Bottom - frame.Height * (0.3f + 0.4f * bounce));
        r.FillCircle(ball + new Vector2(0, 10), 46, Rgba.Black.WithAlpha(0.2f));
        r.FillCircle(ball, 46, accent);
        var star = new Vector2(frame.X + frame.Width * 0.2f, frame.Y + frame.Height * 0.25f);
        // The centre, then ten rim points 36 degrees apart with radii alternating between 70 and
        // 30, which makes five tips.
        Span<Vector2> points = stackalloc Vector2[11];
        points[0] = star;
        for (var i = 0; i < 10; i++)
        {
            var angle = t * 1.5f + i * MathF.PI / 5;
            var radius = i % 2 == 0 ? 70f : 30f;
            points[i + 1] = star + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        r.FillPolygon(points, Rgba.White.WithAlpha(0.9f));
        r.PopClip();
    }

    public static void CloseButton(IRenderer r, RectF rect)
    {
        var c = rect.Center;
        var radius = rect.Width / 2;
        r.FillCircle(c, radius, Rgba.Black.WithAlpha(0.55f));
        r.StrokeCircle(c, radius, 4, Rgba.White);
        var arm = radius * 0.45f;
        r.Line(c + new Vector2(-arm, -arm), c + new Vector2(arm, arm), 8, Rgba.White);
        r.Line(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), 8, Rgba.White);
    }

    /// <summary>A dark rounded label; a negative <paramref name="topLeft"/>.X measures from the right edge of the canvas.</summary>
    public static void Pill(IRenderer r, Vector2 topLeft, string text, float size)
    {
        var m = r.MeasureText(text, size, FontStyle.Bold);
        var width = m.X + size;
        // Anchoring on the right keeps that edge still as the text changes: X = -60 with a width
        // of 300 gives x = 720 and a right edge at 1020.
        var x = topLeft.X < 0 ? 1080 + topLeft.X - width : topLeft.X;
        var rect = new RectF(x, topLeft.Y, width, m.Y + size * 0.4f);
        r.FillRoundedRect(rect, rect.Height / 2, Rgba.Black.WithAlpha(0.55f));
        r.DrawText(text, new Vector2(rect.X + size / 2, rect.Y + size * 0.2f), size, Rgba.White, FontStyle.Bold);
    }

    public static void Centered(IRenderer r, string text, float centerX, float y, float size, Rgba color, FontStyle style = FontStyle.Bold)
    {
        var w = r.MeasureText(text, size, style).X;
        r.DrawText(text, new Vector2(centerX - w / 2, y), size, color, style);
    }
}
