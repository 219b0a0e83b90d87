/*
 * Holds fixed colours and sizes that CoinArt, EffectArt and IconArt read directly and that
 * GameSkin.Build copies into the interface skin. The colours are set once, before their first
 * read, and the sizes are compile-time constants. Cached pictures such as CoinArt.Unit take their
 * colours while they are built, so one edit here changes both the drawings and the controls.
 */
using TapTree.Engine.Rendering;

namespace TapTree.Game.Art;

/// <summary>The game's colours and sizes at the 1080 x 1920 reference canvas, in one place.</summary>
public static class GamePalette
{
    public static readonly Rgba SkyTop = Rgba.Hex("#7CCBFF");
    public static readonly Rgba SkyHorizon = Rgba.Hex("#DDF4FF");
    public static readonly Rgba Cloud = Rgba.Hex("#FFFFFF");
    public static readonly Rgba HillLight = Rgba.Hex("#7CCB5A");
    public static readonly Rgba HillDark = Rgba.Hex("#4FA83D");
    public static readonly Rgba Trunk = Rgba.Hex("#8B5A2B");
    public static readonly Rgba TrunkEdge = Rgba.Hex("#5E3B1B");
    public static readonly Rgba Leaf = Rgba.Hex("#3FAE49");
    public static readonly Rgba LeafDark = Rgba.Hex("#2E8B3E");
    public static readonly Rgba LeafHighlight = Rgba.Hex("#7ED957");
    public static readonly Rgba Gold = Rgba.Hex("#FFC93C");
    public static readonly Rgba GoldEdge = Rgba.Hex("#E39B16");
    public static readonly Rgba Cash = Rgba.Hex("#2ECC71");
    public static readonly Rgba CashFacet = Rgba.Hex("#A8F0C6");

    public static readonly Rgba Panel = Rgba.Hex("#FFF8E7");
    public static readonly Rgba PanelBorder = Rgba.Hex("#E8B75A");
    public const float PanelBorderWidth = 6;
    public const float PanelRadius = 36;
    /// <summary>
    /// Alpha counts to 255 here, so 64 is about a quarter opaque; WithAlpha, used elsewhere, takes
    /// a fraction instead.
    /// </summary>
    public static readonly Rgba Shadow = new(0, 0, 0, 64);

    public static readonly Rgba PrimaryTop = Rgba.Hex("#FFA62B");
    public static readonly Rgba PrimaryBottom = Rgba.Hex("#FF6A00");
    public static readonly Rgba SecondaryTop = Rgba.Hex("#4CB3FF");
    public static readonly Rgba SecondaryBottom = Rgba.Hex("#1E88E5");
    public static readonly Rgba Disabled = Rgba.Hex("#B8B8B8");
    public const float ButtonRadius = 28;
    /// <summary>
    /// A factor, not a size: 0.95 stands for 95 percent, unlike the radii and widths around it.
    /// </summary>
    public const float PressedScale = 0.95f;

    public static readonly Rgba TextDark = Rgba.Hex("#5A3A1A");
    public static readonly Rgba TextLight = Rgba.White;
    public static readonly Rgba TextOutline = Rgba.Hex("#4A2A0A");
    public const float LabelOutlineWidth = 3;
    public const float BodySize = 44;
    public const float TitleSize = 56;
    public const float NumberSize = 72;
}
