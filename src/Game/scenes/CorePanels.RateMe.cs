/*
 * Builds the rating panel that Register files under RateMePath. BuildRateMe opens the shared card,
 * places text, stars and buttons by their distance from its top, and returns the root. Both
 * buttons call methods of the panel feature that Open created, so the card must be opened first.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Panels;
using static TapTree.Game.Scenes.PanelLook;

namespace TapTree.Game.Scenes;

public static partial class CorePanels
{
    public const string RateTitle = "Rate Us";
    public const string RateQuestion = "Enjoying TapTree?";
    public const string RateBody = "Please give us 5 stars if you like it!";
    public const string RateText = "Rate 5 Stars";
    public const string LaterText = "Later";

    private const int StarCount = 5;
    private const float StarSize = 120;
    private const float StarGap = 18;

    /// <summary>A question, five stars, and the rate and later buttons.</summary>
    private static SceneObject BuildRateMe(SceneObject? parent)
    {
        var (root, panel, card) = Open<RateMePanel>(parent, 940, RateTitle);
        Text(card, "Question", RateQuestion, 140, 90, GamePalette.TitleSize, FontStyle.Bold);
        Stars(card, 260);
        Text(card, "Body", RateBody, 420, 120, GamePalette.BodySize - 4, FontStyle.Regular);
        ActionButton(card, "RateButton", RateText, 580, panel.RateMe, video: false);
        ActionButton(card, "LaterButton", LaterText, 780, panel.Close, video: false, ButtonLook.Secondary, 420, 120);
        return root;
    }

    private static void Stars(SceneObject card, float top)
    {
        // The row is exactly as wide as its stars and the gaps between them, 5 * 120 + 4 * 18 =
        // 672, so centring the row centres the stars.
        var row = Widgets.Rect(card, "Stars").Anchor(Anchors.Top).Sized(StarCount * StarSize + (StarCount - 1) * StarGap, StarSize).At(0, top).Owner;
        for (var i = 0; i < StarCount; i++)
        {
            // Stars step by 138 from the row's left edge: the last starts at 552 and ends at 672,
            // flush with the row.
            var star = Widgets.Rect(row, "Star" + (i + 1)).Anchor(Anchors.Left).Sized(StarSize, StarSize).At(i * (StarSize + StarGap), 0);
            star.Owner.AddFeature<RatingStar>();
        }
    }
}
