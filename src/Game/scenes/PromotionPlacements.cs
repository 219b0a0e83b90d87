using KorSDK;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Engine.Video;
using TapTree.Game.Art;
using TapTree.Game.Panels;

namespace TapTree.Game.Scenes;

/// <summary>
/// The main screen's cross-promotion banner (the server's "main_banner" placement: images, and videos
/// played in the same frame) and the winner ticker that unfolds over the screen now and then. Both sit
/// on a canvas of their own above the main screen's controls and below every panel.
/// </summary>
public static class PromotionPlacements
{
    public const string Placement = "main_banner";
    public const int SortOrder = 20;

    /// <summary>The server's banner pictures are 600 x 150; its videos are 16:9.</summary>
    private const float BannerWidth = 600;
    private const float BannerHeight = 150;
    private const float VideoWidth = BannerHeight * 16 / 9;
    private const float BannerTop = 372;
    private const float TickerTop = 560;

    /// <summary>Narrow enough to stay clear of the side buttons along the right edge.</summary>
    private const float TickerWidth = 660;

    private static readonly Rgba Frame = Rgba.Hex("#FFF8E7");
    private static readonly Rgba TickerFace = new(74, 42, 10, 215);

    /// <summary>Builds both on their canvas; returns the placement widget and the ticker.</summary>
    public static (Ads Ads, MessageManager Ticker) Build(Stage stage)
    {
        var canvas = Canvas.Create("Promotion", SortOrder, stage).Owner;
        return (Banner(canvas), Ticker(canvas));
    }

    /// <summary>The tap area over a framed picture and video; hidden until the placement has something to show.</summary>
    public static Ads Banner(SceneObject parent)
    {
        var root = Widgets.Rect(parent, "MainBanner").Anchor(Anchors.Top).Sized(BannerWidth + 20, BannerHeight + 20).At(0, BannerTop).Owner;
        var button = Widgets.Rect(root, "AdsButton").Stretch().Owner;
        var frame = button.AddFeature<Image>();
        frame.Color = Frame;
        frame.CornerRadius = 22;
        frame.BorderColor = GamePalette.PanelBorder;
        frame.BorderWidth = 5;
        frame.ShadowColor = GamePalette.Shadow;
        var tap = button.AddFeature<Button>();

        var image = Widgets.Rect(button, "AdsImage").Stretch(10).Owner.AddFeature<Image>();
        image.CornerRadius = 14;
        image.RaycastTarget = false;
        var videoObject = Widgets.Rect(button, "AdsVideo").Sized(VideoWidth, BannerHeight).Owner;
        videoObject.AddFeature<Picture>().RaycastTarget = false;
        videoObject.AddFeature<VideoPlayer>();
        // Left active: the surface takes its player when it is created, which an inactive object puts off.
        var video = videoObject.AddFeature<RawImageVideo>();
        Tag(button);

        var ads = root.AddFeature<Ads>();
        ads._AdsButton = tap;
        ads._AdsImage = image;
        ads._AdsVideo = video;
        ads._Position = Placement;
        return ads;
    }

    /// <summary>A dark pill under the tree's level: a coin, the masked address and the amount in red.</summary>
    public static MessageManager Ticker(SceneObject parent)
    {
        var root = Widgets.Rect(parent, "Ticker").Anchor(Anchors.Top).Sized(TickerWidth, 110).At(0, TickerTop).Owner;
        // Anchored at its top, so it unfolds downwards from there.
        var banner = Widgets.Rect(root, "Message").Anchor(Anchors.Top).Sized(TickerWidth, 110).At(0, 0).Owner;
        var face = banner.AddFeature<Image>();
        face.Color = TickerFace;
        face.CornerRadius = 55;
        face.BorderColor = GamePalette.Gold;
        face.BorderWidth = 4;
        face.RaycastTarget = false;
        var icon = IconView.Add(banner, "Icon", IconKind.Coin, 80);
        icon.Rect.Anchor(Anchors.Left).At(18, 0);
        var email = Widgets.Label(banner, "Email", "", GamePalette.BodySize - 6, GamePalette.TextLight, FontStyle.Bold);
        email.Rect.Stretch(110, 0, 220, 0);
        email.Align = TextAlign.Left;
        email.WordWrap = false;
        email.ShrinkToFit = true;
        var cash = Widgets.Label(banner, "Cash", "", GamePalette.BodySize, GamePalette.TextLight, FontStyle.Bold);
        cash.Rect.Anchor(Anchors.Right).Sized(200, 90).At(-22, 0);
        cash.Align = TextAlign.Right;
        cash.WordWrap = false;
        cash.OutlineColor = GamePalette.TextOutline;
        cash.OutlineWidth = 2;
        banner.SetActive(false);

        var ticker = root.AddFeature<MessageManager>();
        ticker.Message = banner;
        ticker.email = email;
        ticker.cash = cash;
        return ticker;
    }

    /// <summary>The small "AD" mark a player expects on a promotion.</summary>
    private static void Tag(SceneObject button)
    {
        var tag = Widgets.Rect(button, "Tag").Anchor(Anchors.TopLeft).Sized(64, 36).At(-6, -10).Owner.AddFeature<Image>();
        tag.Color = GamePalette.PrimaryBottom;
        tag.CornerRadius = 12;
        tag.RaycastTarget = false;
        Widgets.Title(tag.Owner, "Text", "AD", 26).OutlineWidth = 1;
    }
}
