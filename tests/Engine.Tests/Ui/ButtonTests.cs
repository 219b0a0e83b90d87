/*
 * Checks how a button turns pointer presses, moves and releases into clicks, and how it shows its
 * pressed, hovered and disabled states. Each test makes its own harness, places one or more
 * buttons with Make and drives a simulated pointer. Clicks are collected in a list, so their
 * number and order can be compared. The look is read from the Image on the button's owner.
 */
using System.Numerics;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;

namespace TapTree.Engine.Tests.Ui;

public class ButtonTests
{
    /// <summary>
    /// Covers X 100 to 500 and Y 100 to 250. Two buttons made in one harness lie exactly on top of
    /// each other, the later one in front, and the name each adds to its list tells whose click it
    /// was.
    /// </summary>
    private static (Button Button, List<string> Clicks) Make(UiHarness h, string name = "Ok")
    {
        var rect = h.Box(name, new(100, 100), new(400, 150));
        rect.Owner.AddFeature<Image>();
        var button = rect.Owner.AddFeature<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return (button, clicks);
    }

    /// <summary>
    /// The centre of the rectangle from Make; (900, 1500), used elsewhere, is well outside it.
    /// </summary>
    private static readonly Vector2 Inside = new(300, 175);

    [Fact]
    public void ClickFiresOnceOnRelease()
    {
        using var h = new UiHarness();
        var (_, clicks) = Make(h);
        h.Press(Inside);
        Assert.Empty(clicks);
        h.Step(3);
        h.Release();
        h.Step(3);
        Assert.Equal(new[] { "Ok" }, clicks);
    }

    [Fact]
    public void PressedButtonShrinksAndComesBack()
    {
        using var h = new UiHarness();
        var (button, _) = Make(h);
        // A scale other than 1 shows that pressing multiplies the button's own scale, 2 * 0.95 =
        // 1.9, and that release brings back 2 and not 1.
        button.Owner.LocalScale = new Vector2(2);
        h.Press(Inside);
        Assert.True(button.IsPressed);
        Assert.Equal(new Vector2(1.9f), button.Owner.LocalScale);
        Assert.NotEqual(Rgba.White, button.Owner.GetFeature<Image>()!.Tint);
        h.Release();
        Assert.False(button.IsPressed);
        Assert.Equal(new Vector2(2), button.Owner.LocalScale);
        Assert.Equal(Rgba.White, button.Owner.GetFeature<Image>()!.Tint);
    }

    /// <summary>
    /// A click needs both press and release on the button. Letting go elsewhere still ends the
    /// pressed state, so the button doesn't stay held.
    /// </summary>
    [Fact]
    public void ReleasingAwayFromTheButtonDoesNotClick()
    {
        using var h = new UiHarness();
        var (button, clicks) = Make(h);
        h.Press(Inside);
        h.MoveTo(new(900, 1500));
        h.Release();
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void PressingElsewhereAndReleasingOnTheButtonDoesNotClick()
    {
        using var h = new UiHarness();
        var (_, clicks) = Make(h);
        h.Press(new(900, 1500));
        h.MoveTo(Inside);
        h.Release();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The disabled button lies in front and takes the pointer, so neither it nor the one below
    /// clicks, and it doesn't shrink. Once enabled it clicks at the same spot, and the grey look
    /// never spread to the other button.
    /// </summary>
    [Fact]
    public void ANonInteractableButtonIsGreyAndSilentButStillBlocks()
    {
        using var h = new UiHarness();
        var (below, belowClicks) = Make(h, "Below");
        var (button, clicks) = Make(h, "Disabled");
        button.Interactable = false;
        h.Click(Inside);
        Assert.Empty(clicks);
        Assert.Empty(belowClicks);
        Assert.True(button.Owner.GetFeature<Image>()!.Greyed);
        Assert.Equal(Vector2.One, button.Owner.LocalScale);
        button.Interactable = true;
        h.Click(Inside);
        Assert.Equal(new[] { "Disabled" }, clicks);
        Assert.False(below.Owner.GetFeature<Image>()!.Greyed);
    }

    [Fact]
    public void ClicksOnALabelReachTheButtonAndABlockingPanelStopsThem()
    {
        using var h = new UiHarness();
        var (button, clicks) = Make(h);
        var label = h.Child("Label", button.Owner).AddFeature<Label>();
        label.Rect.Stretch();
        // As a target the label covers the whole button and is hit first, so the click must find
        // its way up to the button that owns it.
        label.RaycastTarget = true;
        h.Click(Inside);
        Assert.Single(clicks);
        var blocker = h.Box("Blocker", Vector2.Zero, new(1080, 1920)).Owner.AddFeature<Image>();
        // Full transparency does not let the pointer through; deactivating the object does. The
        // count therefore goes 1, 1, 2.
        blocker.Color = Rgba.Transparent;
        h.Click(Inside);
        Assert.Single(clicks);
        blocker.Owner.SetActive(false);
        h.Click(Inside);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        using var h = new UiHarness();
        var (button, clicks) = Make(h);
        var errors = new List<string>();
        using var _ = Log.Listen((level, message) => { if (level == LogLevel.Error) errors.Add(message); });
        // Stands between two working listeners, so "after" in the list shows that the call goes on
        // past the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("after"));
        h.Click(Inside);
        Assert.Equal(new[] { "Ok", "after" }, clicks);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void DestroyingTheButtonWhileHeldIsHarmless()
    {
        using var h = new UiHarness();
        var (button, clicks) = Make(h);
        h.Press(Inside);
        // The press is still open when its button goes away; the later release must neither throw
        // nor click.
        button.Owner.Destroy();
        h.Step();
        h.Release();
        Assert.Empty(clicks);
    }

    [Fact]
    public void HoveringLightensAndGlowsUntilThePointerLeavesOrPresses()
    {
        using var h = new UiHarness();
        var (button, _) = Make(h);
        var face = button.Owner.GetFeature<Image>()!;
        h.MoveTo(Inside);
        Assert.True(button.IsHovered);
        Assert.Same(button, h.Ui.Hovered);
        Assert.Equal(UiSkin.Current.HoverLighten, face.Lighten);
        Assert.Equal(UiSkin.Current.HoverGlow, face.Glow);
        // The pressed look replaces the hover look. The pointer is still inside on release, so the
        // hover look returns without a move.
        h.Press(Inside);
        Assert.Equal(0, face.Lighten);
        Assert.NotEqual(Rgba.White, face.Tint);
        h.Release();
        Assert.Equal(UiSkin.Current.HoverLighten, face.Lighten);
        h.MoveTo(new(900, 1500));
        Assert.False(button.IsHovered);
        Assert.Null(h.Ui.Hovered);
        Assert.Equal((0f, 0f), (face.Lighten, face.Glow));
    }

    [Fact]
    public void HoverPassesFromOneButtonToTheNextAndSkipsADisabledOne()
    {
        using var h = new UiHarness();
        var (first, _) = Make(h, "First");
        var (disabled, _) = Make(h, "Disabled");
        // Moves the second button off the first, to Y 600 to 750, so that (300, 675) is its
        // centre. Leaving the first button must clear its hover even though the disabled one takes
        // none.
        disabled.Owner.GetFeature<UiRect>()!.AnchoredPosition = new(100, 600);
        disabled.Interactable = false;
        h.MoveTo(Inside);
        Assert.True(first.IsHovered);
        h.MoveTo(new(300, 675));
        Assert.False(first.IsHovered);
        Assert.False(disabled.IsHovered);
        Assert.Equal(0, disabled.Owner.GetFeature<Image>()!.Lighten);
    }

    /// <summary>
    /// The pointer doesn't move between hiding and showing, so a hover state kept through the
    /// hiding would still be visible here.
    /// </summary>
    [Fact]
    public void AHoveredButtonThatIsHiddenForgetsItsHover()
    {
        using var h = new UiHarness();
        var (button, _) = Make(h);
        h.MoveTo(Inside);
        button.Owner.SetActive(false);
        button.Owner.SetActive(true);
        Assert.False(button.IsHovered);
        Assert.Equal(0, button.Owner.GetFeature<Image>()!.Lighten);
    }
}
