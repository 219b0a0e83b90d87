/*
 * Builds the lucky wheel's panel and the prize cell for its sectors. The turning part, Body, holds
 * the WheelFace and one empty holder per sector, while the pointer is a separate child of the
 * card, so turning Body leaves it still. BuildGoodsItem makes the cell as a template of its own,
 * anchored to sit centred on a holder.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Panels;
using static TapTree.Game.Scenes.PanelLook;

namespace TapTree.Game.Scenes;

public static partial class CashOutPanels
{
    public const string LuckySpinPath = "Panels/LuckySpinPanel";
    public const string GoodsItemPath = "Pools/" + LuckySpinPanel.PoolName;
    public const string LuckySpinTitle = "Lucky Spin";
    public const string FreeSpinText = "Free Spin";
    public const string VideoSpinText = "Spin";
    public const string MaxSpinText = "Come back tomorrow";

    private const float WheelSize = 780;
    private const float WheelCenterY = 560;
    /// <summary>
    /// A 200 high cell centred here covers radii 128 to 328, clear of the hub at 78 and inside the
    /// sectors' edge at 780 / 2 - 46 = 344.
    /// </summary>
    private const float CellRadius = 228;

    /// <summary>The wheel with its eight sectors (one child of Body each), the pointer, the counter and the three spin buttons.</summary>
    private static SceneObject BuildLuckySpin(SceneObject? parent)
    {
        var (root, panel, card) = Open<LuckySpinPanel>(parent, 1380, LuckySpinTitle);
        var body = Widgets.Rect(card, "Body").Anchor(Anchors.Top).Sized(WheelSize, WheelSize);
        // The centre pivot makes Body turn about its middle and lets At place that middle: with a
        // radius of 390 the wheel covers 170 to 950, just above the counter at 975. The pointer
        // repeats these values so that both centres match.
        body.Pivot = new Vector2(0.5f, 0.5f);
        body.At(0, WheelCenterY);
        body.Owner.AddFeature<WheelFace>();
        for (var i = 0; i < WheelFace.Sectors; i++)
        {
            var sector = Widgets.Rect(body.Owner, "Sector" + i).Anchor(Anchors.Center).Sized(0, 0);
            var at = WheelFace.SectorPoint(i, CellRadius);
            sector.At(at.X, at.Y);
            // Tilts the holder so that its top points away from the centre. Sector 0 lies at 338
            // degrees; turning Body by 22 brings it to 360, upright under the pointer.
            sector.Owner.LocalRotation = WheelFace.SectorAngle(i);
        }
        panel.Body = body.Owner;
        var pointer = Widgets.Rect(card, "Pointer").Anchor(Anchors.Top).Sized(WheelSize, WheelSize);
        pointer.Pivot = new Vector2(0.5f, 0.5f);
        pointer.At(0, WheelCenterY);
        pointer.Owner.AddFeature<WheelPointer>();
        var count = Text(card, "Count", "(10/10)", 975, 600, 80, GamePalette.BodySize + 4, FontStyle.Bold);
        panel.Count = count;
        // The three buttons share one place, so the panel must show one at a time.
        panel.FreeButton = ActionButton(card, "FreeButton", FreeSpinText, 1070, panel.Free);
        panel.AdButton = ActionButton(card, "AdButton", VideoSpinText, 1070, panel.Spin, video: true, look: ButtonLook.Secondary);
        panel.MaxButton = ActionButton(card, "MaxButton", MaxSpinText, 1070, null);
        var max = panel.MaxButton.GetFeature<Image>()!;
        max.Color = GamePalette.Disabled;
        max.GradientBottom = Rgba.Lerp(GamePalette.Disabled, Rgba.Black, 0.15f);
        // No action is bound, and a scale of 1 keeps the button from shrinking when pressed, so it
        // acts as a notice.
        panel.MaxButton.GetFeature<Button>()!.PressedScale = 1f;
        CloseCross(card, panel.Close);
        return root;
    }

    /// <summary>A prize cell: the prize's icon over its count, upright along its sector.</summary>
    private static SceneObject BuildGoodsItem(SceneObject? parent)
    {
        var cell = parent == null ? new SceneObject("GoodsItem") : new SceneObject("GoodsItem", parent);
        cell.AddFeature<UiRect>().Anchor(Anchors.Center).Sized(170, 200);
        var item = cell.AddFeature<GoodsItem>();
        item.Money = CellIcon(cell, "Money", IconKind.Coin);
        item.Manure = CellIcon(cell, "Manure", IconKind.Manure);
        item.Rain = CellIcon(cell, "Rain", IconKind.Rain);
        var count = Widgets.Title(cell, "Count", "", 50);
        count.Rect.Anchor(Anchors.Bottom).Sized(170, 66).At(0, 0);
        count.ShrinkToFit = true;
        count.WordWrap = false;
        item.Count = count;
        return cell;
    }

    private static SceneObject CellIcon(SceneObject cell, string name, IconKind kind)
    {
        var icon = IconView.Add(cell, name, kind, 104);
        icon.Rect.Anchor(Anchors.Top).At(0, 10);
        return icon.Owner;
    }
}
