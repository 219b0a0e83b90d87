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

    public const string NoThanksText = "No, thanks";

    private const float MaterialIconY = 500;

    // A tall card whose two buttons sit at its foot, below the lowest foot of every tree: the offer
    // opens while the player taps the tree, and a tap meant for the tree must land on no button.
    private const float MaterialCardHeight = 1400;
    private const float MaterialCardY = 70;
    private const float MaterialFreeTop = 1130;
    private const float MaterialCloseTop = 1300;

    /// <summary>The two offers (one shows) on the card; the video button and a "No, thanks" below it, clear of the tree.</summary>
    private static SceneObject BuildMaterial(SceneObject? parent)
    {
        var (root, panel, card) = PanelLook.OpenPanel<MaterialPanel>(parent, CardWidth, MaterialCardHeight, null, MaterialCardY);
        Glow(card, MaterialIconY, 360);
        panel._Manure = Offer(card, "Manure", ManureTitle, IconKind.Manure, ManureBody);
        panel._Rain = Offer(card, "Rain", RainTitle, IconKind.Rain, RainBody);
        ActionButton(card, "FreeButton", FreeText, MaterialFreeTop, panel.Free, video: true);
        var close = Link(card, "CloseButton", MaterialCloseTop, panel.Close);
        close.Text = NoThanksText;
        close.Owner.AddFeature<Loom.BackKey>();
        return root;
    }

    private static SceneObject Offer(SceneObject card, string name, string title, IconKind kind, string body)
    {
        var offer = Widgets.Rect(card, name).Stretch().Owner;
        RibbonTitle(offer, "Title", title);
        Icon(offer, "Icon", kind, MaterialIconY, 240);
        Text(offer, "Amount", "x1", MaterialIconY + 180, 100, GamePalette.NumberSize, FontStyle.Bold);
        Text(offer, "Body", body, MaterialIconY + 300, 110, GamePalette.BodySize - 4, FontStyle.Regular);
        offer.SetActive(false);
        return offer;
    }

}
