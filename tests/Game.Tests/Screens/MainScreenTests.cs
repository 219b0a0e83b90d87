using Loom;
using TapTree.Engine.Animation;
using TapTree.Engine.Ui;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Screens;

/// <summary>The main screen's labels, tap bar, tap award and tap level-up, played through its buttons.</summary>
public sealed class MainScreenTests : IDisposable
{
    private readonly MainRig _game = new();

    public void Dispose() => _game.Dispose();

    private bool IsOk => _game.Find("TouchProgress").GetFeature<StateAnimator>()!.GetBool("IsOk");

    private Button Award => _game.Find("AwardButton").GetFeature<Button>()!;

    private void TapTree(int times)
    {
        for (var i = 0; i < times; i++) _game.TapTree();
    }

    [Fact]
    public void AFreshStartShowsEmptyCountersTheFirstTapLevelAndLevelOne()
    {
        Assert.Equal("0", _game.Text("MoneyCounter/Value"));
        Assert.Equal("0", _game.Text("CashCounter/Value"));
        Assert.Equal("+0.3", _game.Text("TouchMoney"));
        Assert.Equal("21", _game.Text("TouchUpMoney"));
        Assert.Equal("Lv.1", _game.Text("TreeLevel"));
        Assert.Equal(0f, _game.Find("TreeProgress/Fill").GetFeature<Image>()!.FillAmount);
        Assert.Equal("0", _game.Text("RainButton/Badge/Count"));
        Assert.Equal("0", _game.Text("ManureButton/Badge/Count"));
        Assert.False(IsOk);
        Assert.False(Award.Interactable);
    }

    [Fact]
    public void TapsFillTheBarAndOnlyAFullBarWakesTheAward()
    {
        // The fill reads 0.25 after 100 taps and 1 after 400, so a full bar is 400 taps.
        var fill = _game.Find("TouchProgress/Fill").GetFeature<Image>()!;
        TapTree(100);
        Assert.Equal(100, _game.Model<TouchModel>().TouchCount);
        Assert.Equal(0.25f, fill.FillAmount, 3);
        Assert.False(IsOk);
        // A tap on the award at a quarter-full bar must open no panel.
        _game.Tap("AwardButton");
        Assert.Empty(MainRig.Opened);

        TapTree(300);
        Assert.Equal(1f, fill.FillAmount, 3);
        Assert.True(IsOk);
        // The button is checked one frame after the bar's flag, so a step has to pass before
        // Interactable is read.
        _game.Step();
        Assert.True(Award.Interactable);
    }

    [Fact]
    public void TheAwardPaysThroughTheAwardPanelAndEmptiesTheBarWhenItCloses()
    {
        // One short of the 400 that fill the bar, so the single real tap below completes it.
        _game.Model<TouchModel>().TouchCount = 399;
        _game.TapTree();
        _game.Step();
        _game.Tap("AwardButton");
        // The second tap checks that an impatient player gets one panel, as Assert.Single demands
        // below.
        _game.Tap("AwardButton");
        _game.Seconds(0.1f);

        var (name, template) = Assert.Single(MainRig.Opened);
        Assert.Equal("AwardPanel", name);
        Assert.Equal(new object[] { "Money", _game.Model<TouchModel>().GetTocuhUpAwardMoney() }, Assert.IsType<object[]>(template));
        // The count stays at 400 while the panel is open and drops to 0 once it is answered, even
        // when the answer is false.
        Assert.Equal(400, _game.Model<TouchModel>().TouchCount);

        _game.Close(false);
        Assert.Equal(0, _game.Model<TouchModel>().TouchCount);
        Assert.False(IsOk);
        _game.Step();
        Assert.False(Award.Interactable);
    }

    /// <summary>
    /// The first level-up costs 21: 20.9 is refused and left untouched, while 25 pays and leaves 4
    /// at level 2.
    /// </summary>
    [Theory]
    [InlineData(20.9f, "20.9", 1)]
    [InlineData(25f, "4", 2)]
    public void ALevelUpSpendsItsPriceOrSaysNotEnough(float money, string left, int level)
    {
        _game.Model<MoneyModel>().Money = money;
        _game.Tap("LevelUpButton");
        _game.Seconds(0.1f);

        Assert.Equal(level, _game.Model<TouchModel>().TouchLevel);
        Assert.Equal(left, _game.Text("MoneyCounter/Value"));
        Assert.Empty(MainRig.Opened);
        if (level == 1) return;
        Assert.NotEqual("+0.3", _game.Text("TouchMoney"));
        Assert.NotEqual("21", _game.Text("TouchUpMoney"));
    }

    [Fact]
    public void AtTheLastTapLevelBothTapTextsReadMaxAndLevellingDoesNothing()
    {
        var touch = _game.Model<TouchModel>();
        // Levels count from one, so the number of rows in the table is also the last level.
        touch.TouchLevel = Configs.Data.Touch.Count;
        _game.Model<MoneyModel>().Money = 1e9f;
        _game.Step();
        Assert.Equal("Max", _game.Text("TouchMoney"));
        Assert.Equal("Max", _game.Text("TouchUpMoney"));

        _game.Tap("LevelUpButton");
        Assert.Equal(Configs.Data.Touch.Count, touch.TouchLevel);
        Assert.Equal(1e9f, _game.Model<MoneyModel>().Money);
    }

    [Fact]
    public void ProgressIsKeptAcrossARestart()
    {
        // 30 less the first price of 21 leaves the 9 expected after the restart.
        _game.Model<MoneyModel>().Money = 30f;
        _game.Tap("LevelUpButton");
        TapTree(7);
        _game.Model<TreeModel>().TreeLevel = 6;
        _game.Model<MaterialModel>().RainCount = 2;
        _game.Seconds(0.2f);

        // Restart saves the archive, replaces the rig and loads the scene again, so models and
        // labels are looked up anew below instead of being held across it.
        _game.Restart();

        Assert.Equal("9", _game.Text("MoneyCounter/Value"));
        Assert.Equal(2, _game.Model<TouchModel>().TouchLevel);
        Assert.Equal(7, _game.Model<TouchModel>().TouchCount);
        Assert.Equal("Lv.6", _game.Text("TreeLevel"));
        Assert.Equal("2", _game.Text("RainButton/Badge/Count"));
    }
}
