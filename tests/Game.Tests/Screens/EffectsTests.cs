/*
 * Plays the main screen's effects through MainRig and checks where things are after a set time.
 * Taps, coin and gem bursts, side panel buttons and the bird are each started by a tap or a direct
 * call, then simulated time is stepped and positions, scales and active flags are read. Effect
 * objects are reused: a finished one is switched off and kept in a pool, so the tests look at
 * active children to see what is showing.
 */
using System.Numerics;
using Loom;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Game.Screens;

namespace TapTree.Game.Tests.Screens;

/// <summary>What a tap shows, the coins and gems that fly to the counters, and the side panels' buttons before their panels exist.</summary>
public sealed class EffectsTests : IDisposable
{
    private readonly MainRig _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Leaves out inactive children, since a number that has finished stays in the scene for its
    /// next use.
    /// </summary>
    private List<Label> Numbers() =>
        _game.Find("TreeFxView").Children.Where(c => c.Name == TreeFxView.MoneyEffect && c.ActiveSelf)
            .Select(c => c.GetFeature<Label>()!).ToList();

    [Fact]
    public void ATapFloatsItsMoneyUpFromThePointerAndTheNumberGoesBackToItsPool()
    {
        _game.TapTree();
        var number = Assert.Single(Numbers());
        Assert.Equal("0.2", number.Text);
        var start = number.Owner.WorldPosition;
        // Several trees may exist, but just one is active in the hierarchy, and its hit area is
        // what the tap is aimed at.
        var tapped = MainRig.Centre(_game.Stage.FindFeatures<TapTree.Game.Screens.Tree>()
            .Single(t => t.Owner.ActiveInHierarchy).Owner.Find("HitArea")!);
        Assert.True(Vector2.Distance(start, tapped) < 40, $"the number starts at {start}, not where the tree was tapped ({tapped})");

        _game.Seconds(1.55f);
        // Y grows downwards, so rising by 250 means a smaller Y. The label is still held at this
        // point and is gone by 1.55 + 0.6 = 2.15 seconds.
        Assert.Equal(tapped.Y - 250, number.Owner.WorldPosition.Y, 1);
        _game.Seconds(0.6f);
        Assert.Empty(Numbers());
        // Returned, not destroyed: the object now hangs under a parent that has a Pool feature.
        Assert.False(number.Owner.IsDestroyed);
        Assert.NotNull(number.Owner.Parent!.GetFeature<PoolService.Pool>());
    }

    [Fact]
    public void ATapAtALevelWithoutTapMoneyShowsNothingButStillCounts()
    {
        // One past the last configured level, so there is no tap money to show; the tap must still
        // raise TouchCount.
        _game.Model<TouchModel>().TouchLevel = Configs.Data.Touch.Count + 1;
        _game.TapTree();
        Assert.Empty(Numbers());
        Assert.DoesNotContain(_game.Find("TreeFxView").Children, c => c.Name == TreeFxView.CashEffect && c.ActiveSelf);
        Assert.Equal(1, _game.Model<TouchModel>().TouchCount);
    }

    [Fact]
    public void CoinsAppearOneAfterAnotherAndLandOnTheMoneyCounter()
    {
        var fx = Fx.Instance!;
        fx.FxCoin(6);
        var coins = _game.Find("Fx").Children.Where(c => c.Name == "CoinItem" && c.ActiveSelf).ToList();
        Assert.Equal(6, coins.Count);
        // The six exist at once but start at scale zero, so their staggered appearance has to be
        // read from the scale.
        Assert.All(coins, c => Assert.Equal(Vector2.Zero, c.LocalScale));

        var appeared = new float[6];
        for (var frame = 1; frame <= 60; frame++)
        {
            _game.Step(0.01f);
            // Zero marks a coin not seen yet, which works because the first frame already gives
            // 0.01.
            for (var i = 0; i < 6; i++)
                if (appeared[i] == 0 && coins[i].LocalScale.X > 0.001f) appeared[i] = frame * 0.01f;
        }
        // Five gaps of at most 0.085 come to 0.425 seconds, so the last coin appears within the
        // 0.6 seconds sampled.
        for (var i = 1; i < 6; i++) Assert.InRange(appeared[i] - appeared[i - 1], 0.05f, 0.085f);

        _game.Seconds(1.2f);
        Assert.All(coins, c => Assert.False(c.ActiveSelf));
        var target = fx.CoinTarget!.WorldPosition;
        Assert.All(coins, c => Assert.True(Vector2.Distance(c.WorldPosition, target) < 1f, $"a coin ended at {c.WorldPosition}, not {target}"));
        // Landed coins are back in the fx.coin list, and the next burst of six takes them all out
        // again.
        Assert.Equal(6, fx.coin.Count);

        fx.FxCoin(6);
        Assert.Empty(fx.coin);
        // The template CoinItem has the same name and is left out; still six means the second
        // burst created no new coins.
        Assert.Equal(6, _game.Find("Fx").Children.Count(c => c.Name == "CoinItem" && c != fx.CoinItem));
    }

    [Fact]
    public void GemsFlyToTheCashCounter()
    {
        var fx = Fx.Instance!;
        fx.FxGem(3);
        _game.Seconds(1.2f);
        Assert.Equal(3, fx.gem.Count);
        Assert.All(fx.gem, g => Assert.True(Vector2.Distance(g.WorldPosition, fx.GemTarget!.WorldPosition) < 1f));
    }

    [Theory]
    [InlineData("LuckySpinButton", "LuckySpinPanel")]
    [InlineData("RewardsButton", "RewardsPanel")]
    [InlineData("InviteButton", "InvitePanel")]
    public void ASidePanelButtonOpensItsPanelAndSaysWhyWhenItsTemplateIsMissing(string button, string panel)
    {
        var opener = _game.Find(button).GetFeature<PanelButton>()!;
        Assert.Equal(panel, opener._PanelName);
        // Points the button at a template that is not registered, so the tap must open nothing and
        // log the path it looked for.
        opener._PanelName = "Missing" + panel;
        _game.Tap(button);
        _game.Seconds(0.1f);
        Assert.Null(PopupService.Instance!.GetPopup());
        Assert.Contains(_game.Backend.Logged(LogLevel.Warning), line => line.Contains("Panels/Missing" + panel));

        opener._PanelName = panel;
        _game.Stage.Resources.RegisterTemplate("Panels/" + panel, parent =>
        {
            var root = new TapTree.Engine.Core.SceneObject(panel, parent!);
            root.AddFeature<StandInPanel>().Name = panel;
            return root;
        });
        _game.Tap(button);
        _game.Seconds(0.1f);
        Assert.Equal(panel, _game.Panel.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBirdCrossesBetweenItsMarkersFacingItsWayAndThenCallsBack(bool left)
    {
        var bird = _game.Find("Bird").GetFeature<Birdie>()!;
        // FlyLeft goes from _Start to _End and FlyRight the other way, with a positive X scale for
        // FlyLeft only.
        var (from, to) = left ? (bird._Start!, bird._End!) : (bird._End!, bird._Start!);
        var landed = 0;
        if (left) bird.FlyLeft(() => landed++);
        else bird.FlyRight(() => landed++);
        Assert.Equal(from.LocalPosition.X, bird.Owner.LocalPosition.X);
        Assert.Equal(left, bird.Owner.LocalScale.X > 0);

        // No landing by 14 seconds and exactly one by 14 + 1.5 = 15.5, so the callback comes
        // between the two and runs once.
        _game.Seconds(14f, 0.5f);
        Assert.Equal(0, landed);
        _game.Seconds(1.5f, 0.5f);
        Assert.Equal(1, landed);
        Assert.Equal(to.WorldPosition.X, bird.Owner.WorldPosition.X, 1);
    }
}
