/*
 * Checks scrolling by drag, fling and wheel, and how it shares the pointer with the buttons inside
 * the list. Make builds a list whose rows log their index when clicked, and Offset reports how far
 * the content has moved. Tests that need exact distances switch inertia off, while the others step
 * frames to let the motion play out.
 */
using System.Numerics;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

public class ScrollAreaTests
{
    // A 400 x 500 viewport at (100, 100) over a stack of ten 100-high rows.
    private static (ScrollArea Scroll, List<int> Clicks) Make(UiHarness h, bool elastic = true)
    {
        var frame = h.Box("Frame", new(100, 100), new(400, 500));
        var content = Widgets.ScrollArea(frame.Owner, "List", out var scroll);
        scroll.Elastic = elastic;
        var clicks = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            // A for variable is shared by all passes, so without this copy every listener would
            // log 10.
            var index = i;
            var row = Widgets.Button(content, $"Row {i}", $"Row {i}", height: 100);
            // Anchored to both sides at the top, so the row takes the content's width and
            // SizeDelta adds only the height.
            row.Rect.Anchor(new Vector2(0, 0), new Vector2(1, 0)).SizeDelta = new Vector2(0, 100);
            row.OnClick.AddListener(() => clicks.Add(index));
        }
        h.Step();
        return (scroll, clicks);
    }

    /// <summary>
    /// Zero at the top and 500 at the bottom (1000 of content less 500 of viewport); negative when
    /// the content is pulled down past its top.
    /// </summary>
    private static float Offset(ScrollArea s) => s.ViewTop() - s.ContentBounds().Y;

    [Fact]
    public void DraggingScrollsAndDoesNotClickTheRowItStartedOn()
    {
        using var h = new UiHarness();
        var (scroll, clicks) = Make(h, elastic: false);
        scroll.Inertia = false;
        Assert.Equal(1000, scroll.ContentBounds().Height, 3);
        // The press lands 350 into the content, on row 3, and moves 200. After that, y = 150 on
        // screen is 50 + 200 = 250 into the content, which is row 2.
        h.Drag(new(300, 450), new(300, 250));
        Assert.Equal(200, Offset(scroll), 3);
        Assert.Empty(clicks);
        Assert.False(h.Stage.FindObject("Row 3")!.GetFeature<Button>()!.IsPressed);
        h.Click(new(300, 150));
        Assert.Equal(new[] { 2 }, clicks);
    }

    [Fact]
    public void WithoutElasticityTheContentStopsAtItsEnds()
    {
        using var h = new UiHarness();
        var (scroll, _) = Make(h, elastic: false);
        scroll.Inertia = false;
        h.Drag(new(300, 200), new(300, 550));
        Assert.Equal(0, Offset(scroll), 3);
        // Two drags of 480 ask for 960, more than the 500 available, so the content must stop at
        // its end. There the normalized y is 0, so 0 means the bottom.
        h.Drag(new(300, 590), new(300, 110));
        h.Drag(new(300, 590), new(300, 110));
        Assert.Equal(500, Offset(scroll), 3);
        Assert.Equal(0, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void PulledPastTheEndItSpringsBack()
    {
        using var h = new UiHarness();
        var (scroll, _) = Make(h);
        h.Press(new(300, 200));
        // The pointer moves 300 in total and stays pressed, so the checks see the stretched state
        // before the spring can act.
        for (var y = 220; y <= 500; y += 40) h.MoveTo(new(300, y));
        Assert.True(Offset(scroll) < -20, $"pulled to {Offset(scroll)}");
        Assert.True(Offset(scroll) > -300, "the rubber band gives less than the pointer moved");
        h.Release();
        h.Step(60);
        Assert.Equal(0, Offset(scroll), 1);
    }

    [Fact]
    public void AFlingKeepsGoingThenSlowsDown()
    {
        using var h = new UiHarness();
        var (scroll, _) = Make(h);
        h.Press(new(300, 500));
        for (var y = 460; y >= 300; y -= 40) h.MoveTo(new(300, y));
        h.Release();
        var atRelease = Offset(scroll);
        h.Step(10);
        var later = Offset(scroll);
        Assert.True(later > atRelease + 20, $"kept moving: {atRelease} -> {later}");
        h.Step(300);
        // The velocity has to become exactly zero, not just small, for the list to count as at
        // rest.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(Offset(scroll), later, 500);
    }

    [Fact]
    public void TouchingAGlidingListStopsIt()
    {
        using var h = new UiHarness();
        var (scroll, _) = Make(h);
        h.Drag(new(300, 500), new(300, 300), steps: 4);
        h.Step(2);
        // Confirms that the list is still gliding, otherwise the press below would have nothing to
        // stop.
        Assert.NotEqual(Vector2.Zero, scroll.Velocity);
        h.Press(new(300, 300));
        var held = Offset(scroll);
        h.Step(10);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(held, Offset(scroll), 3);
        h.Release();
    }

    [Fact]
    public void TheWheelScrollsOnlyOverTheArea()
    {
        using var h = new UiHarness();
        var (scroll, _) = Make(h);
        h.Backend.Script.MoveTo(UiHarness.ToWindow(new(300, 300)));
        h.Backend.Script.Scroll(-1);
        h.Step();
        // One wheel notch moves the content by 120, and a negative scroll goes down the list. At x
        // = 800 the pointer is right of the viewport's edge at 500, so the second notch changes
        // nothing.
        Assert.Equal(120, Offset(scroll), 3);
        h.Backend.Script.MoveTo(UiHarness.ToWindow(new(800, 300)));
        h.Backend.Script.Scroll(-1);
        h.Step();
        Assert.Equal(120, Offset(scroll), 3);
        h.Backend.Script.MoveTo(UiHarness.ToWindow(new(300, 300)));
        h.Backend.Script.Scroll(5);
        h.Step();
        // Five notches up would be 600, but the wheel stops at the top even though the area is
        // elastic.
        Assert.Equal(0, Offset(scroll), 3);
    }

    [Fact]
    public void RowsScrolledOutOfViewCannotBeClicked()
    {
        using var h = new UiHarness();
        var (scroll, clicks) = Make(h);
        // Normalized y = 0 is the bottom, offset 500. The click at 650 is below the viewport's
        // lower edge at 600, and the one at 150 is 50 + 500 = 550 into the content, on row 5.
        scroll.NormalizedPosition = new Vector2(0, 0);
        h.Step();
        h.Click(new(300, 650));
        Assert.Empty(clicks);
        h.Click(new(300, 150));
        Assert.Equal(new[] { 5 }, clicks);
        Assert.Equal(500, Offset(scroll), 3);
    }
}
