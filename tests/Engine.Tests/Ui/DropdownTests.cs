/*
 * Tests a dropdown through its whole cycle: opening the list, choosing a row by a click, closing
 * without a choice and setting the value from code. Make places the dropdown at a fixed spot and
 * Row works out where an option appears, so the clicks depend on that layout. Listeners on
 * OnValueChanged record what was reported.
 */
using System.Numerics;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

public class DropdownTests
{
    /// <summary>
    /// Four pixels at four bytes each. Tests compare this one instance by reference.
    /// </summary>
    private static readonly Sprite Flag = Sprite.Whole(new Texture(2, 2, new byte[16], "flag"));

    // 600 x 100 at (100, 200): the list opens below it, one 110-high row per option.
    private static Dropdown Make(UiHarness h, int options = 3)
    {
        // Option 1 alone has a picture, so both cases can be checked.
        var dropdown = Widgets.Dropdown(h.Root, "Country", Enumerable.Range(0, options).Select(i => new DropdownOption($"Option {i}", i == 1 ? Flag : null)), 600, 100);
        dropdown.Rect.Anchor(Anchors.TopLeft).At(100, 200);
        return dropdown;
    }

    /// <summary>
    /// 300 is the dropdown's lower edge (200 + 100) and 55 is half a row, so the result is a row's
    /// centre: 367 for row 0, 477 for row 1. It counts visible rows, so it names an option only
    /// while the list is scrolled to the top.
    /// </summary>
    private static Vector2 Row(int index) => new(300, 300 + 6 + 6 + 55 + index * 110);

    [Fact]
    public void ChoosingAnOptionSetsTheValueShowsItAndReportsIt()
    {
        using var h = new UiHarness();
        var dropdown = Make(h);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        Assert.Equal("Option 0", dropdown.CaptionText!.Text);
        h.Click(new(300, 250));
        Assert.True(dropdown.IsExpanded);
        h.Step();
        h.Click(Row(1));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(new[] { 1 }, changes);
        Assert.Equal("Option 1", dropdown.CaptionText.Text);
        Assert.Same(Flag, dropdown.CaptionImage!.Sprite);
        Assert.True(dropdown.CaptionImage.Enabled);
    }

    [Fact]
    public void TheOpenListShowsEveryOptionWithItsPicture()
    {
        using var h = new UiHarness();
        var dropdown = Make(h);
        dropdown.Show();
        h.Step();
        var content = dropdown.List!.Find("Panel/Scroll/Content")!;
        Assert.Equal(new[] { "Item 0: Option 0", "Item 1: Option 1", "Item 2: Option 2" }, content.Children.Select(c => c.Name));
        Assert.Same(Flag, content.Children[1].Find("Image")!.GetFeature<Image>()!.Sprite);
        // An option without a picture gets no Image child at all.
        Assert.Null(content.Children[0].Find("Image"));
    }

    [Fact]
    public void AClickOutsideClosesTheListWithoutChangingOrReachingWhatIsBelow()
    {
        using var h = new UiHarness();
        var dropdown = Make(h);
        var below = Widgets.Button(h.Root, "Below", "Below");
        below.Rect.Anchor(Anchors.BottomLeft).At(0, 0);
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        var changes = 0;
        dropdown.OnValueChanged.AddListener(_ => changes++);
        h.Click(new(300, 250));
        // This point lies on the other button, but the open list takes the click and only closes.
        // The same click reaches the button once the list is gone.
        h.Click(new(100, 1850));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, changes);
        Assert.Equal(0, clicks);
        h.Click(new(100, 1850));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SettingTheValueFromCodeClampsItAndMayStayQuiet()
    {
        using var h = new UiHarness();
        var dropdown = Make(h);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        // Three options, so 7 becomes 2 and is reported as 2. The quiet set to 0 reports nothing,
        // and neither does assigning 0 again, since the value is already 0.
        dropdown.Value = 7;
        dropdown.SetValueWithoutNotify(0);
        dropdown.Value = 0;
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("Option 0", dropdown.CaptionText!.Text);
    }

    [Fact]
    public void ManyOptionsScrollInsideTheList()
    {
        using var h = new UiHarness();
        var dropdown = Make(h, options: 12);
        dropdown.Show();
        h.Step();
        var scroll = dropdown.List!.Find("Panel/Scroll")!.GetFeature<ScrollArea>()!;
        Assert.Equal(12 * 110, scroll.ContentBounds().Height, 3);
        Assert.Equal(5 * 110, scroll.LocalRect.Height, 3);
        // Five rows are visible, so this point is below the list: the click closes it and the
        // value stays 0.
        h.Click(Row(6));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        dropdown.Show();
        h.Step();
        scroll = dropdown.List!.Find("Panel/Scroll")!.GetFeature<ScrollArea>()!;
        // Vertical 0 is the bottom end, where options 7 to 11 are visible. Row(4) then holds
        // option 7 + 4 = 11.
        scroll.NormalizedPosition = new Vector2(0, 0);
        h.Step();
        h.Click(Row(4));
        Assert.Equal(11, dropdown.Value);
    }
}
