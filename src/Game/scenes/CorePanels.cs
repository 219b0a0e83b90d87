using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Resources;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using static TapTree.Game.Scenes.PanelLook;

namespace TapTree.Game.Scenes;

/// <summary>
/// The templates of the core loop's panels under "Panels": award, material and rating. Each is a
/// full-canvas root with a dimmed backdrop that takes the pointer and a cream card
/// (the panel's moving content) centred at its parent's origin, with a ribbon title.
/// </summary>
public static partial class CorePanels
{
    public const string AwardPath = "Panels/AwardPanel";
    public const string MaterialPath = "Panels/MaterialPanel";
    public const string RateMePath = "Panels/RateMePanel";

    private const float CardWidth = 880;
    private static readonly Rgba Shine = Rgba.Hex("#FFE9A8");
    private static readonly Rgba LinkColor = Rgba.Hex("#9C7A55");

    private const float ButtonHeight = 170;

    public static void Register(ResourceCatalog resources)
    {
        resources.RegisterTemplate(AwardPath, BuildAward);
        resources.RegisterTemplate(MaterialPath, BuildMaterial);
        resources.RegisterTemplate(RateMePath, BuildRateMe);
    }

    private static (SceneObject Root, T Panel, SceneObject Card) Open<T>(SceneObject? parent, float height, string? title,
        Action<SceneObject, T>? underCard = null) where T : IPopup, new() =>
        OpenPanel(parent, CardWidth, height, title, underCard: underCard);

    private static SceneObject ActionButton(SceneObject parent, string name, string text, float top, Action onClick, bool video,
        ButtonLook look = ButtonLook.Primary, float width = 600, float height = ButtonHeight) =>
        PanelLook.ActionButton(parent, name, text, top, onClick, video, look, width, height);

    /// <summary>A soft golden disc that an icon sits on, centred <paramref name="centerY"/> below the card's top.</summary>
    private static void Glow(SceneObject parent, float centerY, float size)
    {
        var glow = Widgets.Rect(parent, "Glow").Anchor(Anchors.Top).Sized(size, size).At(0, centerY - size / 2).Owner.AddFeature<Image>();
        glow.Color = Shine;
        glow.CornerRadius = size / 2;
        glow.BorderColor = new Rgba(255, 201, 60, 120);
        glow.BorderWidth = 10;
        glow.RaycastTarget = false;
    }

    private static SceneObject Icon(SceneObject parent, string name, IconKind kind, float centerY, float size = 260)
    {
        var icon = IconView.Add(parent, name, kind, size);
        icon.Rect.Anchor(Anchors.Top).At(0, centerY - size / 2);
        return icon.Owner;
    }

    /// <summary>A quiet text link that takes clicks: the "COLLECT" / "No Thanks" line.</summary>
    private static Label Link(SceneObject parent, string name, float top, Action onClick)
    {
        var obj = Widgets.Rect(parent, name).Anchor(Anchors.Top).Sized(520, 96).At(0, top).Owner;
        var label = obj.AddFeature<Label>();
        label.FontSize = GamePalette.BodySize + 4;
        label.Color = LinkColor;
        label.Style = FontStyle.Bold;
        label.Align = TextAlign.Center;
        label.VerticalAlign = TextVerticalAlign.Middle;
        obj.AddFeature<Button>().OnClick.AddListener(onClick);
        return label;
    }

    private static Label Text(SceneObject parent, string name, string text, float top, float height, float size, FontStyle style)
    {
        var label = Widgets.Label(parent, name, text, size, GamePalette.TextDark, style);
        label.Rect.Anchor(Anchors.Top).Sized(CardWidth - 100, height).At(0, top);
        return label;
    }
}
