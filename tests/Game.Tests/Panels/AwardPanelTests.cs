/*
 * Checks how the award panel turns its template into type, amount and source, what it then shows,
 * and what each button grants. Open returns a task that stays pending while the panel is up and
 * later carries its answer: true for a prize taken, false for one declined. Play moves the run's
 * time forward, which the delayed link and the entry animation depend on. Balances, toasts, events
 * and sounds are read from the one rig each test owns.
 */
using System.Numerics;
using TapTree.Engine.Platform;
using TapTree.Game.Panels;
using TapTree.Game.Tests.Framework;
using AwardPanel = TapTree.Game.Panels.AwardPanel;
using TapTree.Sdks.Presentation;

namespace TapTree.Game.Tests.Panels;

/// <summary>The award panel played through its controls, with the ad stand-ins and a real server on loopback.</summary>
public sealed class AwardPanelTests : IDisposable
{
    private const string Award = "AwardPanel";
    /// <summary>
    /// Lists the icons so that a test can require the others to be hidden, not just the expected
    /// one to be visible.
    /// </summary>
    private static readonly string[] Icons = ["MoneyIcon", "PaypalIcon", "ManureIcon", "RainIcon"];
    private static readonly string[] Buttons = ["AdDoubleButton", "AdButton", "GetButton"];

    private readonly PanelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private Task<object?> Open(out AwardPanel panel, params object?[] template) => _rig.Open(Award, template, out panel);

    private object? Answer(Task<object?> result) => _rig.Answer(result);

    /// <summary>
    /// Splits the time into steps of 0.1, so 2.5 seconds become 25 steps; rounding keeps a float
    /// product just below a whole number from losing a step.
    /// </summary>
    private void Play(float seconds) => _rig.Loom.Step(0.1f, (int)MathF.Round(seconds * 10));

    /// <summary>
    /// A null icon, button or link means that none may be visible. The unknown type Gold therefore
    /// shows an empty amount and no control.
    /// </summary>
    [Theory]
    [InlineData("Money", 10, "+10", "MoneyIcon", "AdDoubleButton", AwardPanel.CollectText)]
    [InlineData("PaypalAd", 0.5, "$0.5", "PaypalIcon", "AdButton", AwardPanel.NoThanksText)]
    [InlineData("PaypalNoAd", 0.5, "$0.5", "PaypalIcon", "GetButton", null)]
    [InlineData("MoneyNoAd", 25, "+25", "MoneyIcon", "GetButton", null)]
    [InlineData("ManureNoAd", 3, "x3", "ManureIcon", "GetButton", null)]
    [InlineData("RainNoAd", 2, "x2", "RainIcon", "GetButton", null)]
    [InlineData("Gold", 5, "", null, null, null)]
    public void EachTypeShowsItsAmountIconAndButtonAtOnceAndItsLinkOnlyAfterThreeSeconds(
        string type, double count, string amount, string? icon, string? button, string? link)
    {
        Open(out var panel, type, count);
        Assert.Equal(amount, panel.Money!.Text);
        foreach (var name in Icons) Assert.Equal(name == icon, PanelRig.Find(panel.Owner, name).ActiveSelf);
        // Uses the state in the hierarchy, so a button under a hidden parent counts as hidden.
        foreach (var name in Buttons) Assert.Equal(name == button, PanelRig.Find(panel.Owner, name).ActiveInHierarchy);

        Play(2f);
        Assert.False(panel.CloseText!.Owner.ActiveSelf);
        // The link is hidden 2 seconds after Open returns and must be there by 2.5.
        Play(0.5f);
        Assert.Equal(link != null, panel.CloseText.Owner.ActiveInHierarchy);
        if (link != null) Assert.Equal(link, panel.CloseText.Text);
    }

    /// <summary>
    /// A missing third element gives an empty source, whereas one that is not text gives null. A
    /// first element that is not text gives a null type, but the amount is still read.
    /// </summary>
    public static TheoryData<object?[], string?, float, string?> Templates => new()
    {
        { ["Money", 10], "Money", 10f, "" },
        { ["PaypalAd", 0.3f, "touchMoney_5"], "PaypalAd", 0.3f, "touchMoney_5" },
        { ["RainNoAd", 7L], "RainNoAd", 7f, "" },
        { ["MoneyNoAd", 1.5m, 3], "MoneyNoAd", 1.5f, null },
        { [5, 10], null, 10f, "" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void TheTemplateGivesTypeAmountOfAnyNumericKindAndSourceOnlyFromAThirdTextElement(
        object?[] template, string? type, float count, string? source)
    {
        // The array is passed as the params array itself, so its elements become the template's
        // elements.
        Open(out var panel, template);
        Assert.Equal((type, count, source), (panel.Type, panel.Count, panel.Source));
    }

    [Fact]
    public void CollectAddsExactlyTheCountOnceEvenWhenPressedAgainWhileThePanelGoes()
    {
        var result = Open(out var panel, "Money", 10);
        // The link has to be visible before it can be clicked.
        Play(3f);
        _rig.Click(panel.CloseText!.Owner);
        _rig.Click(panel.CloseText.Owner);
        Assert.Equal(true, Answer(result));
        Assert.Equal(10f, _rig.Money.Money);
        // Both clicks sound, yet the balance above grew by 10 only, so the second press is heard
        // but grants nothing.
        Assert.Equal(2, _rig.ButtonSounds());
    }

    [Fact]
    public void NoThanksGrantsNothingAndAnswersFalse()
    {
        var result = Open(out var panel, "PaypalAd", 0.5f, "touchMoney_5");
        Play(3f);
        _rig.Click(panel.CloseText!.Owner);
        Assert.Equal(false, Answer(result));
        Assert.Equal(0f, _rig.Paypal.Paypal);
    }

    /// <summary>
    /// Manure and rain lose their fraction, 2.9 becoming 2, while money keeps its 2.5.
    /// </summary>
    [Theory]
    [InlineData("ManureNoAd", 2.9, 0, 2, 0)]
    [InlineData("RainNoAd", 2.9, 0, 0, 2)]
    [InlineData("MoneyNoAd", 2.5, 2.5, 0, 0)]
    public void TakingAPrizeAddsIt_MaterialsCutToWholeUnits(string type, double count, float money, int manure, int rain)
    {
        var result = Open(out var panel, type, count);
        _rig.Click(panel.GetButton!);
        Assert.Equal(true, Answer(result));
        Assert.Equal((money, manure, rain), (_rig.Money.Money, _rig.Material.ManureCount, _rig.Material.RainCount));
        Assert.Equal(1, _rig.ButtonSounds());
    }

    [Fact]
    public void AWatchedDoublingVideoAddsTwiceTheCount()
    {
        _rig.ServeVideos();
        var result = Open(out var panel, "Money", 10);
        _rig.Click(panel.AdDoubleButton!);
        _rig.WatchVideo(16f);
        Assert.Equal(true, Answer(result));
        // The video pays 2 x 10 in total, not 20 on top of the plain 10.
        Assert.Equal(20f, _rig.Money.Money);
        Assert.Equal(["video_complete"], _rig.Events());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideoClosedEarlyOrNotAvailableShowsTheVideoToastAndKeepsThePanel(bool served)
    {
        // Without this call no video can be shown, which must end in the same toast and event as
        // closing one after 6 seconds.
        if (served) _rig.ServeVideos();
        var result = Open(out var panel, "Money", 10);
        _rig.Click(panel.AdDoubleButton!);
        if (served) _rig.WatchVideo(6f);
        Assert.Equal("Watch video loading\uFF0CPlease try again.", _rig.ToastText);
        Assert.Equal(["video_fail"], _rig.Events());
        Assert.Same(panel, _rig.Popups.GetPopup());
        // The pending task shows that the panel has not answered, so the player can still choose.
        Assert.False(result.IsCompleted);
        Assert.Equal(0f, _rig.Money.Money);
    }

    [Fact]
    public void TheLinkTimeoutDoesNothingOnceThePanelIsGone()
    {
        Open(out var panel, "Money", 10);
        // Fetched before the panel is destroyed, so that the link can still be inspected
        // afterwards.
        var link = panel.CloseText!.Owner;
        panel.Owner.Destroy();
        // Runs past the moment the link would have appeared; the leftover timeout must neither
        // show it nor log an error.
        Play(4f);
        Assert.False(link.ActiveSelf);
        Assert.DoesNotContain(_rig.Loom.Logged(LogLevel.Error), line => line.Contains(nameof(AwardPanel)));
    }

    [Fact]
    public void TheCardGrowsIn_WithTheBannerUpAndLoadingHiddenWhileShown()
    {
        _rig.ServeVideos();
        // Goes to the popup stack directly, so the test can catch the card at the start of its
        // growth and step on from there.
        var result = _rig.Popups.Pop(Award, new object[] { "Money", 10 });
        AwardPanel? panel = null;
        // The pattern fails for null, for another popup type and while the card is inactive, so
        // the wait ends when the card is first seen active.
        _rig.Ads.StepUntil(() => (panel = _rig.Popups.GetPopup() as AwardPanel) is { _Panel.ActiveSelf: true });
        Assert.True(MathF.Abs(panel!._Panel!.LocalScale.X) < 0.2f);
        Assert.True(panel.Loading!.ActiveSelf);
        Assert.Empty(SdkOverlay.VisibleBanners);

        Play(0.5f);
        // Half a second later the scale is exactly one, not merely close to it.
        Assert.Equal(Vector2.One, panel._Panel.LocalScale);
        Assert.False(panel.Loading.ActiveSelf);
        Assert.Single(SdkOverlay.VisibleBanners);

        Play(3f);
        _rig.Click(panel.CloseText!.Owner);
        Answer(result);
        // Closing undoes both changes: the banner goes and the loading object is active again.
        Assert.Empty(SdkOverlay.VisibleBanners);
        Assert.True(panel.Loading.ActiveSelf);
    }
}
