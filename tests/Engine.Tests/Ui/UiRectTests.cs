/*
 * Checks where a UiRect lands on the 1080 x 1920 reference canvas, with y growing downwards. Each
 * test opens its own headless UiHarness, builds rects, and compares UiHarness.WorldRect, the
 * bounds of the four world corners, with numbers worked out by hand. Four of the five tests hang
 * their rects under the panel from Parent, so a change to its size or place shifts their expected
 * values.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

public class UiRectTests
{
    // The parent: 800 x 600 centred on the canvas, so its world rect is (140, 660, 800, 600).
    private static UiRect Parent(UiHarness h) => h.Child("Panel").AddFeature<UiRect>().Anchor(Anchors.Center).Sized(800, 600);

    /// <summary>
    /// The columns after the name are anchor min, anchor max, pivot, position, size delta and
    /// expected world rect. Size is the anchor span plus the delta: "stretched" spans 800 x 600, so
    /// -40 leaves 760 x 560. In "bottom-right" the pivot lands on (940 - 10, 1260 - 20), and the
    /// rect reaches back from there to (830, 1190).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Placements => new()
    {
        { "centre", new(0.5f), new(0.5f), new(0.5f), new(0, 0), new(100, 50), new(490, 935, 100, 50) },
        { "top-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(150, 680, 100, 50) },
        { "bottom-right", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new(830, 1190, 100, 50) },
        { "pivot off the anchor", new(0.5f, 0), new(0.5f, 0), new(0, 0), new(0, 0), new(100, 50), new(540, 660, 100, 50) },
        { "stretched", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -40), new(160, 680, 760, 560) },
        { "top strip", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 10), new(-40, 80), new(160, 670, 760, 80) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizePlaceTheRectInItsParent(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 sizeDelta, RectF expected)
    {
        using var h = new UiHarness();
        var child = h.Child(name, Parent(h).Owner).AddFeature<UiRect>();
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = position;
        Assert.Equal(expected, UiHarness.WorldRect(child));
    }

    [Fact]
    public void ChildrenFollowTheirAnchorsWhenTheParentResizes()
    {
        using var h = new UiHarness();
        var parent = Parent(h);
        var corner = h.Child("Corner", parent.Owner).AddFeature<UiRect>().Anchor(Anchors.BottomRight).Sized(100, 50).At(-10, -20);
        var fill = h.Child("Fill", parent.Owner).AddFeature<UiRect>().Stretch(20);
        // The parent stays centred and now covers (40, 610, 1000, 700). The corner's pivot moves
        // to (1030, 1290), which less 100 x 50 gives (930, 1240).
        parent.Size = new Vector2(1000, 700);
        h.Step();
        Assert.Equal(new RectF(930, 1240, 100, 50), UiHarness.WorldRect(corner));
        Assert.Equal(new RectF(60, 630, 960, 660), UiHarness.WorldRect(fill));
        Assert.Equal(new Vector2(-10, -20), corner.AnchoredPosition);
    }

    [Fact]
    public void MovingTheObjectDirectlyIsKeptAndSeenAsAnAnchoredPosition()
    {
        using var h = new UiHarness();
        var rect = h.Child("Moved", Parent(h).Owner).AddFeature<UiRect>().Anchor(Anchors.TopLeft).Sized(100, 50);
        // This goes round AnchoredPosition; the frames stepped next would expose a layout pass
        // that put the old position back.
        rect.Owner.LocalPosition += new Vector2(30, 40);
        h.Step(3);
        Assert.Equal(new Vector2(30, 40), rect.AnchoredPosition);
        Assert.Equal(new RectF(170, 700, 100, 50), UiHarness.WorldRect(rect));
    }

    [Fact]
    public void ChangingAnchorsKeepsTheAnchoredPosition()
    {
        using var h = new UiHarness();
        var rect = h.Child("A", Parent(h).Owner).AddFeature<UiRect>().Anchor(Anchors.TopLeft).Sized(100, 50).At(10, 10);
        // The same offset now counts from the parent's bottom-right corner (940, 1260), so the
        // rect ends at (950, 1270), partly outside the parent.
        rect.Anchor(Anchors.BottomRight);
        Assert.Equal(new Vector2(10, 10), rect.AnchoredPosition);
        Assert.Equal(new RectF(850, 1220, 100, 50), UiHarness.WorldRect(rect));
    }

    [Fact]
    public void RootRectsAndCanvasCoverTheReferenceCanvas()
    {
        using var h = new UiHarness();
        Assert.Equal(new RectF(0, 0, 1080, 1920), UiHarness.WorldRect(h.Root.GetFeature<UiRect>()!));
        // Without a parent rect the anchors refer to the reference canvas: 540 - 200 / 2 = 440 and
        // 1920 - 100 = 1820.
        var root = new TapTree.Engine.Core.SceneObject("Root", h.Stage).AddFeature<UiRect>().Anchor(Anchors.Bottom).Sized(200, 100);
        Assert.Equal(new RectF(440, 1820, 200, 100), UiHarness.WorldRect(root));
    }
}
