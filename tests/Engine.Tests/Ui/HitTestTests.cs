/*
 * Checks which object a pointer position hits when several overlap. Each test lays out images with
 * Target, asks Raycast at chosen points and compares the owner it returns, or null for nothing.
 * Between them the tests cover sibling and canvas order, objects that let the pointer through,
 * clipping, scale and rotation.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

public class HitTestTests
{
    /// <summary>
    /// The position is relative to the parent, so a child at (50, 50) in a box at (100, 100) starts
    /// at (150, 150).
    /// </summary>
    private static Image Target(UiHarness h, string name, Vector2 topLeft, Vector2 size, SceneObject? parent = null)
    {
        var rect = h.Box(name, topLeft, size, parent);
        return rect.Owner.AddFeature<Image>();
    }

    [Fact]
    public void LaterSiblingsAndChildrenAreOnTop()
    {
        using var h = new UiHarness();
        var back = Target(h, "Back", new(100, 100), new(400, 400));
        var child = Target(h, "Child", new(50, 50), new(100, 100), back.Owner);
        var front = Target(h, "Front", new(300, 300), new(400, 400));
        Assert.Equal(child.Owner, h.Ui.Raycast(new(200, 200)));
        Assert.Equal(back.Owner, h.Ui.Raycast(new(120, 120)));
        // Back spans 100 to 500 and Front 300 to 700, so both contain this point and sibling order
        // decides. Moving Back to the end turns the result around.
        Assert.Equal(front.Owner, h.Ui.Raycast(new(350, 350)));
        Assert.Null(h.Ui.Raycast(new(900, 900)));
        back.Owner.SetAsLastSibling();
        Assert.Equal(back.Owner, h.Ui.Raycast(new(350, 350)));
    }

    [Fact]
    public void RootsAreHitInDrawOrder()
    {
        using var h = new UiHarness();
        var low = Canvas.Create("Low", sortOrder: 5, stage: h.Stage);
        var high = Canvas.Create("High", sortOrder: 10, stage: h.Stage);
        var onHigh = Target(h, "OnHigh", new(0, 0), new(500, 500), high.Owner);
        Target(h, "OnLow", new(0, 0), new(500, 500), low.Owner);
        Target(h, "OnDefault", new(0, 0), new(500, 500));
        Assert.Equal(onHigh.Owner, h.Ui.Raycast(new(10, 10)));
        // With High down from 10 to 0, Low's 5 is the largest order, although High was created
        // later.
        high.SortOrder = 0;
        Assert.Equal("OnLow", h.Ui.Raycast(new(10, 10))?.Name);
    }

    /// <summary>
    /// Everything in front of Below covers the same point but lets it through for its own reason;
    /// the label does so without any setting. When Hidden returns it is hit, even though the
    /// disabled image and the glass are still in front of it.
    /// </summary>
    [Fact]
    public void InactiveObjectsDisabledFeaturesAndNonTargetsLetThePointerThrough()
    {
        using var h = new UiHarness();
        var below = Target(h, "Below", new(0, 0), new(500, 500));
        var hidden = Target(h, "Hidden", new(0, 0), new(500, 500));
        var disabled = Target(h, "Disabled", new(0, 0), new(500, 500));
        var glass = Target(h, "Glass", new(0, 0), new(500, 500));
        var label = h.Child("Label", below.Owner).AddFeature<Label>();
        label.Rect.Stretch();
        hidden.Owner.SetActive(false);
        disabled.Enabled = false;
        glass.RaycastTarget = false;
        Assert.Equal(below.Owner, h.Ui.Raycast(new(100, 100)));
        hidden.Owner.SetActive(true);
        Assert.Equal(hidden.Owner, h.Ui.Raycast(new(100, 100)));
    }

    [Fact]
    public void ClipsKeepThePointerOffHiddenChildren()
    {
        using var h = new UiHarness();
        var viewport = Target(h, "Viewport", new(100, 100), new(200, 200));
        viewport.RaycastTarget = false;
        viewport.Owner.AddFeature<RectClip>();
        var inside = Target(h, "Content", new(0, 0), new(600, 600), viewport.Owner);
        Assert.Equal(inside.Owner, h.Ui.Raycast(new(150, 150)));
        // Content spans 100 to 700 and contains this point, but the clip ends at 300. The clip
        // applies even though the viewport itself is no target.
        Assert.Null(h.Ui.Raycast(new(500, 500)));
    }

    [Fact]
    public void ScaledAndRotatedObjectsAreHitWhereTheyAreDrawn()
    {
        using var h = new UiHarness();
        var holder = h.Child("Holder").AddFeature<UiRect>().Anchor(Anchors.Center).Sized(0, 0);
        var box = h.Child("Box", holder.Owner).AddFeature<UiRect>().Sized(400, 100);
        box.Owner.AddFeature<Image>();
        // The box is 400 wide around (540, 960), so at half scale it reaches 100 to each side: 90
        // hits and 110 misses.
        holder.Owner.LocalScale = new Vector2(0.5f);
        Assert.Equal(box.Owner, h.Ui.Raycast(new(540 + 90, 960)));
        Assert.Null(h.Ui.Raycast(new(540 + 110, 960)));
        // A scale of zero leaves no area, so even the centre must miss.
        holder.Owner.LocalScale = Vector2.Zero;
        Assert.Null(h.Ui.Raycast(new(540, 960)));
        holder.Owner.LocalScale = Vector2.One;
        // A quarter turn puts the long side along Y. It reaches 200 up and down but just 50
        // sideways, so the same distance of 190 hits below and misses to the right.
        holder.Owner.LocalRotation = 90;
        Assert.Equal(box.Owner, h.Ui.Raycast(new(540, 960 + 190)));
        Assert.Null(h.Ui.Raycast(new(540 + 190, 960)));
    }
}
