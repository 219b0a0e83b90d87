using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Game.Art;

/// <summary>The engine's controls in the game's look: cream panels, orange and blue buttons, golden edges.</summary>
public static class GameSkin
{
    /// <summary>The skin built from <see cref="GamePalette"/>.</summary>
    public static UiSkin Build() => new()
    {
        Panel = GamePalette.Panel,
        PanelBorder = GamePalette.PanelBorder,
        PanelBorderWidth = GamePalette.PanelBorderWidth,
        PanelRadius = GamePalette.PanelRadius,
        Shadow = GamePalette.Shadow,
        PrimaryTop = GamePalette.PrimaryTop,
        PrimaryBottom = GamePalette.PrimaryBottom,
        SecondaryTop = GamePalette.SecondaryTop,
        SecondaryBottom = GamePalette.SecondaryBottom,
        PlainTop = Rgba.White,
        PlainBottom = Rgba.Hex("#EDE4D3"),
        Disabled = GamePalette.Disabled,
        ButtonRadius = GamePalette.ButtonRadius,
        PressedScale = GamePalette.PressedScale,
        TextDark = GamePalette.TextDark,
        TextLight = GamePalette.TextLight,
        TextOutline = GamePalette.TextOutline,
        LabelOutlineWidth = GamePalette.LabelOutlineWidth,
        BodySize = GamePalette.BodySize,
        TitleSize = GamePalette.TitleSize,
        NumberSize = GamePalette.NumberSize,
        FieldBorder = GamePalette.PanelBorder,
        Focus = GamePalette.SecondaryBottom,
        Accent = GamePalette.PrimaryBottom,
        BarTrack = GamePalette.TrunkEdge.WithAlpha(0.35f),
        BarInnerShadow = GamePalette.TrunkEdge.WithAlpha(0.45f),
    };

    /// <summary>Makes the game's skin the one every control made from now on uses; call before building any screen.</summary>
    public static void Apply() => UiSkin.Current = Build();
}
