/*
 * Checks the advertisement banner and the payout ticker that PromotionPlacements builds on a
 * player's stage. The banner test logs in first, waits for an advertisement from the embedded
 * server and taps it with the address launcher replaced. The ticker test needs no login: it moves
 * time forward in chosen steps and looks at the banner's visibility and scale at each point.
 */
using System.Diagnostics;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Game.Scenes;

namespace TapTree.EndToEnd.Tests;

/// <summary>The main screen's promotion banner and winner ticker as the scene builds them, over the server's seeded placement.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class MainScreenPromotionTests(EmbeddedServerFixture fixture) : IClassFixture<EmbeddedServerFixture>
{
    [Fact]
    public void TheBannerShowsTheServersAdvertisementAndATapOpensItsPage()
    {
        // Both are static, so their values are kept here and put back in the finally block;
        // otherwise the replacements would reach later tests.
        var (platform, launch) = (AppInfo.Platform, AddressOpener.Launch);
        var opened = new List<string>();
        try
        {
            using var player = new Player(fixture.Server).LogIn();
            var rig = player.Rig;
            var (ads, _) = PromotionPlacements.Build(rig.Stage);
            rig.Step();
            rig.Step();
            Assert.Equal(PromotionPlacements.Placement, ads._Position);
            // Without an advertisement the button stays hidden; a nonzero id, awaited next, marks
            // the arrival of the first one.
            Assert.False(ads._AdsButton!.Owner.ActiveSelf);

            rig.StepUntil(() => ads._Id != 0, 10, "the first advertisement");
            Assert.True(ads._AdsButton.Owner.ActiveInHierarchy);
            Assert.NotNull(ads._AdsImage!.Sprite);
            Assert.StartsWith(fixture.Server.BaseAddress + "/assets/promo-", ads._Url);

            AppInfo.Platform = RuntimePlatform.Linux;
            // Collects the arguments instead of starting a program, and returns true to report
            // success.
            AddressOpener.Launch = start =>
            {
                opened.AddRange(start.ArgumentList);
                return true;
            };
            var shown = ads._Url;
            Tap(rig, ads._AdsButton.Owner);
            Assert.Equal([shown!], opened);
        }
        finally
        {
            (AppInfo.Platform, AddressOpener.Launch) = (platform, launch);
        }
    }

    [Fact]
    public void TheTickerUnfoldsFromItsTopOverTheMainScreenWithAPayoutLine()
    {
        using var player = new Player(fixture.Server);
        var rig = player.Rig;
        var (_, ticker) = PromotionPlacements.Build(rig.Stage);
        var banner = ticker.Message!;
        // Eleven steps of 1 and nine of 0.1 make 11.9, with the banner still hidden; three of 0.05
        // bring it to 12.05, when it must show.
        rig.Step(1f, 11);
        rig.Step(0.1f, 9);
        Assert.False(banner.ActiveSelf);

        rig.Step(0.05f, 3);
        Assert.True(banner.ActiveSelf);
        rig.Step(0.1f);
        // Caught in mid-animation: the scale may swing below zero but must not have reached 1 yet.
        Assert.InRange(banner.LocalScale.Y, -0.5f, 0.99f);
        Assert.Equal(0f, banner.GetFeature<UiRect>()!.Pivot.Y);
        Assert.Matches("^Cash <color=\"#FF0000\">\\$(1|2|5|10)</color>$", ticker.cash!.Text);
        Assert.Contains("@", ticker.email!.Text);
        rig.Step(0.1f, 5);
        Assert.Equal(1f, banner.LocalScale.Y, 3);
        rig.Step(0.5f, 5);
        Assert.False(banner.ActiveSelf);
        var canvas = ticker.Owner.Parent!.GetFeature<Canvas>()!;
        Assert.InRange(canvas.SortOrder, 11, 99); // over the main screen's controls, under every panel
    }

    private static void Tap(TapTree.Game.Tests.Backend.BackendRig rig, SceneObject control)
    {
        var rect = control.GetFeature<UiRect>()!;
        // The centre of the control goes from local to world to window coordinates, where the
        // scripted pointer works. Press and release each get a step of their own, so that the game
        // sees both states.
        rig.Backend.Script.Press(rig.Host.Viewport.ToWindow(control.LocalToWorld(rect.Rect.Center)));
        rig.Step();
        rig.Backend.Script.Release();
        rig.Step();
    }
}
