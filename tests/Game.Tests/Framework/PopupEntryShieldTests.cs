/*
 * Puts a screen button under a panel whose content is a button of the same size, taps one point
 * and counts which of the two receives it. The constructor builds the screen and registers the
 * panel's template; the test pops the panel, taps during its entry and again once it is shown.
 */
using System.Numerics;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;

namespace TapTree.Game.Tests.Framework;

/// <summary>Taps that arrive while a panel comes in land on nothing: neither on the new panel nor on what lies below.</summary>
public sealed class PopupEntryShieldTests : IDisposable
{
    private readonly LoomRig _rig = new();
    private int _screenTaps;
    private int _panelTaps;

    public PopupEntryShieldTests()
    {
        var screen = Canvas.Create("Screen", sortOrder: 0, _rig.Stage);
        var below = Widgets.Rect(screen.Owner, "Below").Sized(600, 600);
        below.Owner.AddFeature<Image>();
        below.Owner.AddFeature<Button>().OnClick.AddListener(() => _screenTaps++);
        _rig.Resources.RegisterTemplate("Panels/" + nameof(TapPanel), parent =>
        {
            var root = new SceneObject(nameof(TapPanel), parent!);
            root.AddFeature<UiRect>().Stretch();
            var content = Widgets.Rect(root, "Content").Sized(600, 600);
            content.Owner.AddFeature<Image>();
            content.Owner.AddFeature<Button>().OnClick.AddListener(() => _panelTaps++);
            // The service's effects move the content object and not the root, so the panel has to
            // know it.
            root.AddFeature<TapPanel>()._Panel = content.Owner;
            return root;
        });
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TapsDuringTheEntryAreSwallowedAndTheShownPanelTakesTheNext()
    {
        MainThread.Instance.Execute(() => _ = PopupService.Instance!.Pop(nameof(TapPanel)));
        // Three steps make 0.06 s, well inside the 0.4 s of the default show effect.
        _rig.Step(0.02f, 3);
        var entering = (PopupService.Instance!.GetPopup() as TapPanel)!;
        Assert.False(entering.Shown);
        for (var i = 0; i < 5; i++) Tap();
        Assert.Equal((0, 0), (_screenTaps, _panelTaps));

        // Another 0.6 s takes the panel past the end of its entry.
        _rig.Step(0.02f, 30);
        Assert.True(entering.Shown);
        Tap();
        Assert.Equal((0, 1), (_screenTaps, _panelTaps));
    }

    /// <summary>
    /// Steps one frame after the click so that it is handled before the next tap or the count.
    /// </summary>
    private void Tap()
    {
        _rig.Backend.Script.Click(_rig.Host.Viewport.ToWindow(new Vector2(540, 960)));
        _rig.Step(0.02f);
    }

    public sealed class TapPanel : IPopup
    {
        /// <summary>
        /// Set by OnShow, which comes when the show effect has ended, so false means the panel is
        /// still entering.
        /// </summary>
        public bool Shown { get; private set; }

        public override Task ApplyTemplate(object? template) => Task.CompletedTask;

        protected internal override void OnShow() => Shown = true;

        protected internal override void OnHide() { }
    }
}
