/*
 * Plays the rain offer with the game's own MaterialPanel, opened by tapping the tree 200 times,
 * and checks that leftover taps can't press its buttons. One test compares the world rectangles of
 * the buttons with every tree's hit area, another taps on through the panel's entry, and the last
 * holds a press across it. OpenByTapping brings the first two to the same starting point.
 */
using System.Numerics;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Screens;

/// <summary>
/// The rain offer opens at the 200th tap while the player is still tapping: the taps that follow
/// must not press its video button, whatever the tree and wherever the finger is.
/// </summary>
public sealed class RainOfferTests : IDisposable
{
    private readonly MainRig _game = new(null, "MaterialPanel");

    public void Dispose() => _game.Dispose();

    private static RectF WorldRect(SceneObject obj)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        obj.GetFeature<UiRect>()!.GetWorldCorners(c);
        // Corners 0 and 2 are opposite each other. Taking the minimum and the absolute difference
        // gives a positive size whichever way the axes run.
        var min = Vector2.Min(c[0], c[2]);
        var size = Vector2.Abs(c[2] - c[0]);
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    private TapTree.Game.Panels.MaterialPanel OpenByTapping()
    {
        for (var i = 0; i < 200; i++) _game.TapTree();
        _game.Step();
        var panel = Assert.IsType<TapTree.Game.Panels.MaterialPanel>(PopupService.Instance!.GetPopup());
        Assert.True(panel._Rain!.ActiveSelf);
        return panel;
    }

    [Fact]
    public void NoButtonOfTheOfferLiesOverAnyTreesHitArea()
    {
        var panel = OpenByTapping();
        _game.Seconds(1.5f);
        var buttons = panel.Owner.Children.SelectMany(Descendants).Where(o => o.ActiveInHierarchy && o.GetFeature<Button>() != null).ToList();
        // Proves that the search found the video button, as an empty list would let the overlap
        // loop pass without checking anything.
        Assert.Contains(buttons, b => b.Name == "FreeButton");
        // Inactive trees are included because a player at another level would be tapping one of
        // those.
        var trees = _game.Stage.FindFeatures<TapTree.Game.Screens.Tree>(includeInactive: true).ToList();
        Assert.NotEmpty(trees);
        foreach (var tree in trees)
        {
            var hit = WorldRect(tree.Owner.Find("HitArea")!);
            foreach (var button in buttons)
                Assert.False(Overlaps(hit, WorldRect(button)), $"{button.Name} {WorldRect(button)} lies over {tree.Owner.Name}'s {hit}");
        }
    }

    [Fact]
    public void TapsAfterTheOfferOpensPressNothingForASecondThenItsButtonsWork()
    {
        var panel = OpenByTapping();
        var free = panel.Owner.Find("Panel")!.Find("FreeButton")!;
        var clicks = 0;
        free.GetFeature<Button>()!.OnClick.AddListener(() => clicks++);
        // Tapping on, ten taps a second, where the tree was and where the button is as it comes in.
        for (var i = 0; i < 4; i++)
        {
            _game.TapTree();
            _game.TapAt(MainRig.Centre(free));
            _game.Seconds(0.2f);
        }
        Assert.Equal(0, clicks);
        Assert.Same(panel, PopupService.Instance!.GetPopup());
        // This brings the wait to about 1.4 seconds from the first round, when a tap must count.
        _game.Seconds(0.3f);
        _game.TapAt(MainRig.Centre(free));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressUnderWayWhenTheOfferAppearsNeverClicks()
    {
        for (var i = 0; i < 199; i++) _game.TapTree();
        _game.Backend.Backend.Script.Press(_game.Backend.Host.Viewport.ToWindow(MainRig.Centre(
            _game.Stage.FindFeatures<TapTree.Game.Screens.Tree>().Single(t => t.Owner.ActiveInHierarchy).Owner.Find("HitArea")!)));
        _game.Step();
        _game.Backend.Backend.Script.Release();
        _game.Step();
        var panel = Assert.IsType<TapTree.Game.Panels.MaterialPanel>(PopupService.Instance!.GetPopup());
        var free = panel.Owner.Find("Panel")!.Find("FreeButton")!;
        var clicks = 0;
        free.GetFeature<Button>()!.OnClick.AddListener(() => clicks++);
        var window = _game.Backend.Host.Viewport.ToWindow(MainRig.Centre(free));
        // The press lands during the entry guard and is held for 1.5 seconds, so its release comes
        // when a fresh tap would work. It must still not click.
        _game.Backend.Backend.Script.Press(window);
        _game.Seconds(1.5f);
        _game.Backend.Backend.Script.Release();
        _game.Step();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Both sides must be positive, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b) => a.Intersect(b) is { Width: > 0, Height: > 0 };

    private static IEnumerable<SceneObject> Descendants(SceneObject o) => new[] { o }.Concat(o.Children.SelectMany(Descendants));
}
