using Loom;
using TapTree.Game.Screens;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Screens;

/// <summary>Rain, manure, the rain offer and the tree level-up, played through the screen's buttons and the tree.</summary>
public sealed class TreeAndMaterialTests : IDisposable
{
    private readonly MainRig _game = new();

    public void Dispose() => _game.Dispose();

    private TouchModel Touch => _game.Model<TouchModel>();

    /// <summary>Whether an effect of that pool is playing under the tree's effects view.</summary>
    private bool Showing(string effect) => _game.Find("TreeFxView").Children.Any(c => c.Name == effect && c.ActiveSelf);

    /// <summary>
    /// Runs the clock without touching the tree, so the difference counts automatic taps alone.
    /// </summary>
    private int TapsIn(float seconds)
    {
        var before = Touch.TouchCount;
        _game.Seconds(seconds);
        return Touch.TouchCount - before;
    }

    [Fact]
    public void TwoRainsGiveSixtySecondsOfAutomaticTapsAtOnePerTwoHundredAndOneMilliseconds()
    {
        _game.Model<MaterialModel>().RainCount = 2;
        _game.Tap("RainButton");
        _game.Tap("RainButton");
        Assert.Equal(0, _game.Model<MaterialModel>().RainCount);
        Assert.True(_game.Find("MoneyRain").GetFeature<TapTree.Engine.Particles.ParticleEmitter>()!.IsPlaying);

        // Exact spacing of 0.201 seconds would give about 149 taps in 30 seconds. A wait rounded
        // up to whole frames of 1/60 second takes 13 frames and gives about 138, and the range
        // admits both.
        Assert.InRange(TapsIn(30f), 130, 150);
        Assert.InRange(TapsIn(29.5f), 130, 150);
        // About half a second of the 60 is left here, room for some two taps, and the next five
        // seconds must bring none.
        Assert.InRange(TapsIn(1f), 1, 3);
        Assert.Equal(0, TapsIn(5f));
        Assert.False(_game.Find("MoneyRain").GetFeature<TapTree.Engine.Particles.ParticleEmitter>()!.IsPlaying);
    }

    [Fact]
    public void ManureAndRainWithoutStockOpenTheMaterialOffer()
    {
        _game.Tap("ManureButton");
        _game.Seconds(0.1f);
        Assert.Equal(("MaterialPanel", (object?)"Manure"), Assert.Single(MainRig.Opened));
        // The first offer has to be answered before the screen's other button is tapped.
        _game.Close();
        _game.Tap("RainButton");
        _game.Seconds(0.1f);
        Assert.Equal(("MaterialPanel", (object?)"Rain"), MainRig.Opened[^1]);
        // Opening an offer is not a use of manure.
        Assert.Equal(0, _game.Model<MaterialModel>().UseManureCount);
    }

    [Fact]
    public void TheTwoHundredthManualTapOffersRainAndAnAutomaticTapStartsTheCountAgain()
    {
        for (var i = 0; i < 199; i++) _game.TapTree();
        Assert.Empty(MainRig.Opened);
        _game.TapTree();
        _game.Seconds(0.1f);
        Assert.Equal(("MaterialPanel", (object?)"Rain"), Assert.Single(MainRig.Opened));
        _game.Close();

        // 150 manual taps, one automatic tap and 199 more manual ones make 349 by hand. Without
        // the restart the offer would have come again at the 200th, so a single opening proves the
        // count began anew.
        for (var i = 0; i < 150; i++) _game.TapTree();
        ViewService.Instance!.OrderView<GameView>(nameof(GameView.AutoTouch), []);
        _game.Seconds(0.5f);
        for (var i = 0; i < 199; i++) _game.TapTree();
        Assert.Single(MainRig.Opened);
    }

    [Fact]
    public void TheTreeBarGrowsOnlyOnceTheManureAndTheRainbowHaveBothFinished()
    {
        _game.Model<MaterialModel>().ManureCount = 1;
        var tree = _game.Model<TreeModel>();
        tree.TreeLevel = 13;
        _game.Tap("ManureButton");
        Assert.True(Showing("ManureEffect"));
        // Stock is spent and the use counted at the tap, whereas VideoCount waits for both effects
        // to end.
        Assert.Equal((0, 1), (_game.Model<MaterialModel>().ManureCount, _game.Model<MaterialModel>().UseManureCount));
        _game.Seconds(1.4f);
        Assert.False(Showing("ManureEffect"));
        Assert.True(Showing("RainbowEffect"));
        Assert.Equal(0, tree.VideoCount);
        _game.Seconds(2f);
        Assert.False(Showing("RainbowEffect"));
        Assert.Equal(1, tree.VideoCount);
    }

    [Fact]
    public void FortyManureUsesAtTreeLevelThirteenGiveExactlyOneLevel()
    {
        var tree = _game.Model<TreeModel>();
        tree.TreeLevel = 13;
        _game.Model<MaterialModel>().ManureCount = 40;
        _game.Step();
        // A tap takes two frames, so all 40 land within about 1.3 seconds, before the first use's
        // effects are over. Overlapping uses must still count one by one.
        for (var i = 0; i < 40; i++) _game.Tap("ManureButton");
        // Long enough for the last use, whose effects end within about 3.4 seconds.
        _game.Seconds(4f);

        Assert.Equal((14, 0), (tree.TreeLevel, tree.VideoCount));
        Assert.Equal("Lv.14", _game.Text("TreeLevel"));
        Assert.Equal(40, _game.Model<MaterialModel>().UseManureCount);
    }

    [Fact]
    public void TheTreePictureFollowsTheTreeStatus()
    {
        var tree = _game.Model<TreeModel>();
        var game = Assert.IsType<GameView>(ViewService.Instance!.GetView<GameView>());
        foreach (var level in new[] { 1, 13, 150, 300 })
        {
            // No frame is stepped after this, so the picture must change as soon as the level is
            // set.
            tree.TreeLevel = level;
            var status = tree.GetTreeStatus();
            var shown = Assert.Single(game._TreeList, t => t.ActiveSelf);
            Assert.Equal("Tree" + status, shown.Name);
            Assert.Same(shown.GetFeature<TapTree.Game.Screens.Tree>(), game.CurrentTree);
        }
        // The loop ends on level 300, where the label reads Max and the bar stays empty.
        Assert.Equal("Lv.Max", _game.Text("TreeLevel"));
        Assert.Equal(0f, _game.Find("TreeProgress/Fill").GetFeature<TapTree.Engine.Ui.Image>()!.FillAmount);
    }

    /// <summary>
    /// Going 2 to 3, 4 to 5 and 9 to 10 opens the panel. 5 to 6 is a level without one, and the
    /// last case reaches level 3 with the rating already done.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(0, 4, true)]
    [InlineData(0, 9, true)]
    [InlineData(0, 5, false)]
    [InlineData(1, 2, false)]
    public void ReachingLevelThreeFiveOrTenOpensTheRatingPanelUnlessTheRatingIsDone(int rated, int from, bool opens)
    {
        ArchiveService.Instance!.SetInt("RateMe", rated);
        var tree = _game.Model<TreeModel>();
        tree.TreeLevel = from;
        // Levels start at one and the table at zero, so level 2 reads Tree[1]. Starting one use
        // short lets a single manure complete the level.
        tree.VideoCount = Configs.Data.Tree[from - 1].Treeupvideo - 1;
        _game.Model<MaterialModel>().ManureCount = 1;
        _game.Tap("ManureButton");
        _game.Seconds(3.5f);

        Assert.Equal(from + 1, tree.TreeLevel);
        Assert.Equal(opens ? ["RateMePanel"] : [], MainRig.Opened.Select(o => o.Name));
    }
}
