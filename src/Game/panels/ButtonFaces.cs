using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;

namespace TapTree.Game.Panels;

/// <summary>
/// A button face that looks quiet (grey) while its action cannot succeed yet, and stays pressable. Its
/// colours are set rather than greyed, since a button greys its face only by its own interactable flag.
/// </summary>
internal static class ButtonFaces
{
    public static void Quiet(Image? face, bool quiet)
    {
        if (face == null) return;
        Widgets.Style(face, ButtonLook.Primary);
        if (!quiet) return;
        face.Color = GamePalette.Disabled;
        face.GradientBottom = Rgba.Lerp(GamePalette.Disabled, Rgba.Black, 0.15f);
    }
}
