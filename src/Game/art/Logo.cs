/*
 * Adds up frame time in OnFrame, which is the only state Draw needs to animate the picture. Draw
 * moves into the owner's space, paints the tree through DrawTree and Coin, then lets DrawLetters
 * measure, centre and bob each character before Letter stacks its layers. Later calls cover
 * earlier ones, so the order of calls is the depth order.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>
/// The game's name in chunky outlined letters that bob one after another, over a small round tree
/// hung with a coin. Drawn around the object's position, at the 1080 x 1920 reference.
/// </summary>
public sealed class Logo : Feature, IDrawable
{
    public const string Text = "TapTree";

    private const float LetterSize = 190;
    private const float Outline = 10;

    private static readonly Rgba[] LetterColors = [GamePalette.Gold, Rgba.Hex("#FFA62B"), GamePalette.LeafHighlight];

    private float _time;

    protected override void OnFrame() => _time += Time.Delta;

    public void Draw(IRenderer r)
    {
        r.PushTransform(Owner.WorldMatrix);
        DrawTree(r, new Vector2(0, -250));
        DrawLetters(r, new Vector2(0, 40));
        r.PopTransform();
    }

    private static void DrawTree(IRenderer r, Vector2 at)
    {
        // A little mound of grass for the tree to stand on: the emblem floats in the sky.
        r.FillEllipse(at + new Vector2(0, 152), new Vector2(128, 34), GamePalette.HillDark);
        r.FillEllipse(at + new Vector2(-10, 146), new Vector2(104, 24), GamePalette.HillLight);
        // The edge spans 22 either side of centre and the trunk runs from -18 to 14, leaving a rim
        // of 4 on the left and 8 on the right.
        r.FillRoundedRect(new RectF(at.X - 22, at.Y + 10, 44, 140), 14, GamePalette.TrunkEdge);
        r.FillRoundedRect(new RectF(at.X - 18, at.Y + 10, 32, 136), 12, GamePalette.Trunk);
        // Dark circles go first and the smaller leaf circles sit higher, so shade shows mostly
        // underneath: the main pair reach 86 and 64 below the centre point, but 146 and 144 above
        // it.
        r.FillCircle(at + new Vector2(0, -30), 116, GamePalette.LeafDark);
        r.FillCircle(at + new Vector2(-62, 10), 78, GamePalette.LeafDark);
        r.FillCircle(at + new Vector2(66, 14), 74, GamePalette.LeafDark);
        r.FillCircle(at + new Vector2(-8, -40), 104, GamePalette.Leaf);
        r.FillCircle(at + new Vector2(-60, 0), 66, GamePalette.Leaf);
        r.FillCircle(at + new Vector2(60, 4), 62, GamePalette.Leaf);
        r.FillCircle(at + new Vector2(-40, -86), 38, GamePalette.LeafHighlight.WithAlpha(0.8f));
        Coin(r, at + new Vector2(46, -2), 34);
        Coin(r, at + new Vector2(-52, 40), 26);
    }

    private static void Coin(IRenderer r, Vector2 at, float radius)
    {
        r.FillCircle(at + new Vector2(0, 4), radius, GamePalette.GoldEdge);
        r.FillCircle(at, radius, GamePalette.Gold);
        r.StrokeCircle(at, radius * 0.7f, radius * 0.12f, GamePalette.GoldEdge.WithAlpha(0.6f));
        r.FillCircle(at + new Vector2(-radius * 0.35f, -radius * 0.4f), radius * 0.2f, new Rgba(255, 255, 255, 170));
    }

    private void DrawLetters(IRenderer r, Vector2 center)
    {
        Span<float> widths = stackalloc float[Text.Length];
        var total = 0f;
        for (var i = 0; i < Text.Length; i++)
        {
            // Taking 4 off pulls neighbours together; the total adds the same narrowed widths, so
            // the word stays centred.
            widths[i] = r.MeasureText(Text.AsSpan(i, 1), LetterSize, FontStyle.Bold).X - 4;
            total += widths[i];
        }
        var x = center.X - total / 2;
        for (var i = 0; i < Text.Length; i++)
        {
            // The factor 3 gives a cycle of about 2.1 s, and 0.6 radians per index puts each
            // letter 0.2 s behind the one before it.
            var bob = MathF.Sin(_time * 3f - i * 0.6f) * 8;
            var at = new Vector2(x, center.Y - LetterSize / 2 + bob);
            Letter(r, Text.AsSpan(i, 1), at, LetterColors[i % LetterColors.Length]);
            x += widths[i];
        }
    }

    /// <summary>A drop shadow, a thick dark outline made of offset copies, then the coloured face with a light top.</summary>
    private static void Letter(IRenderer r, ReadOnlySpan<char> letter, Vector2 at, Rgba face)
    {
        r.DrawText(letter, at + new Vector2(0, 14), LetterSize, new Rgba(0, 0, 0, 70), FontStyle.Bold);
        for (var k = 0; k < 12; k++)
        {
            // Twelve copies 30 degrees apart at radius 10 lie about 5 units from their neighbours,
            // so together they form a nearly even outline.
            var angle = k * MathF.Tau / 12;
            r.DrawText(letter, at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Outline, LetterSize, GamePalette.TextOutline, FontStyle.Bold);
        }
        r.DrawText(letter, at + new Vector2(0, 4), LetterSize, Rgba.Lerp(face, Rgba.Black, 0.18f), FontStyle.Bold);
        r.DrawText(letter, at, LetterSize, face, FontStyle.Bold);
    }
}
