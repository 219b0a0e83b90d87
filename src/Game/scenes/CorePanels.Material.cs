using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Panels;
using static TapTree.Game.Scenes.PanelLook;

namespace TapTree.Game.Scenes;

public static partial class CorePanels
{
    public const string FreeText = "Free";
    public const string ManureTitle = "Free Manure";
    public const string RainTitle = "Free Rain";
    public const string ManureBody = "Watch a video for 1 manure and grow your tree!";
    public const string RainBody = "Watch a video for 1 rain: the tree taps itself for 30 seconds!";

    private const float MaterialIconY = 320;

    /// <summary>The two offers (one shows), the video button and a round close button at the card's corner.</summary>
    private static SceneObject BuildMaterial(SceneObject? parent)
    {
        var (root, panel, card) = Open<MaterialPanel>(parent, 960, null);
        Glow(card, MaterialIconY, 360);
        panel._Manure = Offer(card, "Manure", ManureTitle, IconKind.Manure, ManureBody);
        panel._Rain = Offer(card, "Rain", RainTitle, IconKind.Rain, RainBody);
        ActionButton(card, "FreeButton", FreeText, 730, panel.Free, video: true);
        CloseCross(card, panel.Close);
        return root;
    }

    private static SceneObject Offer(SceneObject card, string name, string title, IconKind kind, string body)
    {
        var offer = Widgets.Rect(card, name).Stretch().Owner;
        RibbonTitle(offer, "Title", title);
        Icon(offer, "Icon", kind, MaterialIconY, 240);
        Text(offer, "Amount", "x1", 500, 100, GamePalette.NumberSize, FontStyle.Bold);
        Text(offer, "Body", body, 600, 110, GamePalette.BodySize - 4, FontStyle.Regular);
        offer.SetActive(false);
        return offer;
    }

}
