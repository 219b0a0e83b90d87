/*
 * Plays the toast in fixed frames and checks its scale, text and callback shortly before and after
 * each change is due.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Panels;

/// <summary>The toast's timing: growth, stay, and a second message shown over the first one's sequence.</summary>
public sealed class ToastTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly PanelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Rounding matters because a float division such as 0.25 / 0.05 may fall just under 5, and
    /// cutting it off would lose a frame.
    /// </summary>
    private void Play(float seconds) => _rig.Loom.Step(Frame, (int)MathF.Round(seconds / Frame));

    [Fact]
    public void AToastGrowsInAFifthOfASecondStaysAndGoesAfterOnePointSevenSecondsThenRunsItsAction()
    {
        var gone = 0;
        _rig.Toast.Show("Saved", () => gone++);
        Assert.Equal(Vector2.Zero, _rig.Toast.Owner.LocalScale);
        Play(0.25f);
        Assert.Equal(Vector2.One, _rig.Toast.Owner.LocalScale);
        // Now 0.25 + 1.4 = 1.65 seconds have passed, just before the end at 1.7; the next 0.1 goes
        // past it.
        Play(1.4f);
        Assert.Equal(("Saved", 0), (_rig.ToastText, gone));
        Play(0.1f);
        Assert.Equal((null, 1), (_rig.ToastText, gone));
    }

    [Fact]
    public void ASecondToastHalfASecondLaterReplacesTheTextButGoesWithTheFirstSequence()
    {
        _rig.Toasts.Show("first");
        Play(0.5f);
        _rig.Toasts.Show("second");
        Assert.Equal("second", _rig.ToastText);
        Assert.Equal(Vector2.Zero, _rig.Toast.Owner.LocalScale);
        // This is 1.65 seconds after the first message but only 1.15 after the second. The toast
        // is gone 0.1 later, so the second message gets no full stay.
        Play(1.15f);
        Assert.Equal("second", _rig.ToastText);
        Play(0.1f);
        Assert.Null(_rig.ToastText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMessageBehindAnAdScreenShowsWhenTheScreenCloses(bool givenBeforeTheAd)
    {
        _rig.ServeVideos();
        if (givenBeforeTheAd) _rig.Toasts.Show(PanelTexts.NetworkError);
        AdMeld.UnionAdsHelper.Instance.ShowRewardedVideo(_ => { });
        _rig.Ads.StepUntil(() => TapTree.Sdks.Presentation.SdkOverlay.Top != null);
        if (!givenBeforeTheAd) _rig.Toasts.Show(PanelTexts.NetworkError);
        // Three seconds outlast a whole toast, so a message that ran behind the ad would be gone
        // before the screen closes.
        Play(3f);
        _rig.Ads.WatchAndClose(16f);
        Assert.Null(TapTree.Sdks.Presentation.SdkOverlay.Top);
        Play(0.3f);
        Assert.Equal(PanelTexts.NetworkError, _rig.ToastText);
        Play(1.6f);
        Assert.Null(_rig.ToastText);
    }

    [Fact]
    public void ANewManagerTakesOverAndRemovesTheEarlierOne()
    {
        var earlier = _rig.Toasts;
        var later = ToastManager.Place(_rig.Stage);
        // The earlier manager is checked only after a step, which gives its removal a frame to
        // take effect.
        _rig.Loom.Step();
        Assert.Same(later, ToastManager.Instance);
        Assert.True(earlier.Owner.IsDestroyed);
        later.Show("hello");
        Assert.Equal("hello", later.toast!.text!.Text);
        Assert.True(later.toast.Owner.ActiveSelf);
    }
}
