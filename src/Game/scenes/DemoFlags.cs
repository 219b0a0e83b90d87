/*
 * Computes each flag's pixels from a colour function of x and y and wraps them as dropdown
 * entries. Options is lazy: a flag is built when the caller reaches it, and enumerating again
 * builds new textures.
 */
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Game.Scenes;

/// <summary>Little flag pictures made pixel by pixel, for the demo's country picker.</summary>
public static class DemoFlags
{
    private const int W = 60;
    private const int H = 40;

    public static IEnumerable<DropdownOption> Options()
    {
        yield return Option("Canada", (x, y) => x < 15 || x >= 45 ? Red : Maple(x, y) ? Red : White);
        yield return Option("Germany", (x, y) => y < 13 ? Rgba.Black : y < 27 ? Red : Gold);
        yield return Option("Japan", (x, y) => Sq(x - 30, y - 20) < 144 ? Red : White);
        // The innermost shape is tested first, since the first match decides the pixel: a disc of
        // radius 9 (81 is 9 squared), then a rhombus reaching 26 sideways and 16 up and down, then
        // the field.
        yield return Option("Brazil", (x, y) => Sq(x - 30, y - 20) < 81 ? Blue : Math.Abs(x - 30) / 26f + Math.Abs(y - 20) / 16f < 1 ? Yellow : Green);
        yield return Option("India", (x, y) => Sq(x - 30, y - 20) < 16 ? Blue : y < 13 ? Saffron : y < 27 ? White : Green);
        yield return Option("France", (x, _) => x < 20 ? Blue : x < 40 ? White : Red);
    }

    private static readonly Rgba Red = Rgba.Hex("#D52B1E");
    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba Gold = Rgba.Hex("#FFCE00");
    private static readonly Rgba Blue = Rgba.Hex("#002776");
    private static readonly Rgba Yellow = Rgba.Hex("#FEDF00");
    private static readonly Rgba Green = Rgba.Hex("#009C3B");
    private static readonly Rgba Saffron = Rgba.Hex("#FF9933");

    private static int Sq(int dx, int dy) => dx * dx + dy * dy;

    /// <summary>
    /// A diamond centred on (30, 19): it reaches 9 pixels sideways, and 9 / 0.8 = 11.25 vertically.
    /// </summary>
    private static bool Maple(int x, int y) => Math.Abs(x - 30) + Math.Abs(y - 19) * 0.8f < 9;

    private static DropdownOption Option(string name, Func<int, int, Rgba> color)
    {
        var pixels = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var c = color(x, y);
                // Rows follow one another from y = 0, four bytes to a pixel in R, G, B, A order,
                // so pixel (1, 1) starts at 4 * 61 = 244.
                var i = 4 * (y * W + x);
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        return new DropdownOption(name, Sprite.Whole(new Texture(W, H, pixels, "Flags/" + name)));
    }
}
