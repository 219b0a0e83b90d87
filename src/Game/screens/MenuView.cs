using System.Globalization;
using KorSDK;
using Loom;
using TapTree.Engine.Animation;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Panels;
using TapTree.Sdks.Analytics;

namespace TapTree.Game.Screens;

/// <summary>
/// The main screen's controls: money, cash, the tap bar and award, the tap level, the tree level and
/// the material stocks. Every label is redrawn from its model when the model changes; the player's
/// main actions open the award, material and rating panels and drive the tree through its views.
/// </summary>
public sealed class MenuView : IView
{
    public const string IsOk = "IsOk";
    public const string RateMeKey = "RateMe";

    public Image? _TouchProgress;
    public StateAnimator? _TouchProgressAnimator;
    public Label? _TouchMoney;
    public Label? _TouchUpMoney;
    public Label? _RainCount;
    public Label? _ManureCount;
    public Label? _Money;
    public Label? _Paypal;
    public Label? _TreeLevel;
    public Image? _TreeProgress;

    private TouchModel? _TouchModel;
    private MaterialModel? _MaterialModel;
    private MoneyModel? _MoneyModel;
    private TreeModel? _TreeModel;
    private PaypalModel? _PaypalModel;

    // A second tap while the first one's panel is still queued would pay the same full bar twice, or
    // buy two levels after one money test and leave the money below zero: one of each at a time.
    private bool _awardPending;
    private bool _levelUpPending;

    protected override void OnRegister()
    {
    }

    protected override void OnFirstFrame()
    {
        var models = ModelService.Instance!;
        _TouchModel = models.GetModel<TouchModel>();
        _MaterialModel = models.GetModel<MaterialModel>();
        _MoneyModel = models.GetModel<MoneyModel>();
        _TreeModel = models.GetModel<TreeModel>();
        _PaypalModel = models.GetModel<PaypalModel>();
        _TouchModel.OnBorrowing<IModel.PropertyChangedEvent>(TouchModelChange);
        _MaterialModel.OnBorrowing<IModel.PropertyChangedEvent>(MaterialModelChange);
        _MoneyModel.OnBorrowing<IModel.PropertyChangedEvent>(MoneyModelChange);
        _TreeModel.OnBorrowing<IModel.PropertyChangedEvent>(TreeModelChange);
        _PaypalModel.OnBorrowing<IModel.PropertyChangedEvent>(PaypalModelChange);
        InitMoney();
        InitTree();
        InitTouchUp();
        InitTouchProgress();
        InitMaterialCount();
        InitPaypal();
    }

    protected override void OnUnRegister()
    {
        _TouchModel?.Off<IModel.PropertyChangedEvent>(TouchModelChange);
        _MaterialModel?.Off<IModel.PropertyChangedEvent>(MaterialModelChange);
        _MoneyModel?.Off<IModel.PropertyChangedEvent>(MoneyModelChange);
        _TreeModel?.Off<IModel.PropertyChangedEvent>(TreeModelChange);
        _PaypalModel?.Off<IModel.PropertyChangedEvent>(PaypalModelChange);
    }

    public override void OnTick(float delta)
    {
    }

    public override void OnFixedTick(float delta)
    {
    }

    public override void OnLateTick()
    {
    }

    /// <summary>Pays the tap award through the award panel, then empties the tap bar whatever the panel answered.</summary>
    public void GetTouchAward() => Run(TouchAward());

    /// <summary>Buys the next tap level, first offering the level's cash for a video when the back end allows it.</summary>
    public void UpTouchLevel() => Run(TouchLevelUp());

    /// <summary>Raises the tree level by one when its bar is full.</summary>
    public void UpTreeLevel() => Run(TreeLevelUp());

    /// <summary>Uses one manure: the bar grows once the manure and the rainbow have both finished.</summary>
    public void GetManure()
    {
        var material = Material;
        if (material.ManureCount <= 0)
        {
            OpenMaterialPanel("Manure");
            return;
        }
        material.ManureCount -= 1;
        material.UseManureCount += 1;
        Action grow = () => Trees.VideoCount += 1;
        Action rainbow = () => ViewService.Instance?.OrderView<TreeFxView>(nameof(TreeFxView.ShowRainbowEffect), [grow]);
        ViewService.Instance?.OrderView<TreeFxView>(nameof(TreeFxView.ShowManureEffect), [rainbow]);
    }

    /// <summary>Uses one rain: 30 more seconds of automatic tapping.</summary>
    public void GetRain()
    {
        var material = Material;
        if (material.RainCount <= 0)
        {
            OpenMaterialPanel("Rain");
            return;
        }
        material.RainCount -= 1;
        ViewService.Instance?.OrderView<GameView>(nameof(GameView.AutoTouch), []);
    }

    /// <summary>The name the tree orders the rain offer by; the offer itself stays private to the menu.</summary>
    internal const string OpenMaterialPanelOrder = nameof(OpenMaterialPanel);

    private void OpenMaterialPanel(string name) => Run(MaterialPanel(name));

    private MaterialModel Material => _MaterialModel ??= ModelService.Instance!.GetModel<MaterialModel>();

    private TreeModel Trees => _TreeModel ??= ModelService.Instance!.GetModel<TreeModel>();

    private TouchModel Touches => _TouchModel ??= ModelService.Instance!.GetModel<TouchModel>();

    private MoneyModel Wallet => _MoneyModel ??= ModelService.Instance!.GetModel<MoneyModel>();

    private void TouchModelChange(IModel.PropertyChangedEvent e)
    {
        if (e.PropertyName == nameof(TouchModel.TouchCount)) InitTouchProgress();
        else if (e.PropertyName == nameof(TouchModel.TouchLevel))
        {
            InitTouchUp();
            InitTouchProgress();
        }
    }

    private void MaterialModelChange(IModel.PropertyChangedEvent e) => InitMaterialCount();

    private void TreeModelChange(IModel.PropertyChangedEvent e) => InitTree();

    private void MoneyModelChange(IModel.PropertyChangedEvent e) => InitMoney();

    private void PaypalModelChange(IModel.PropertyChangedEvent e) => InitPaypal();

    private void InitMoney()
    {
        if (_Money != null) _Money.Text = Float(Wallet.Money);
    }

    private void InitPaypal()
    {
        if (_Paypal != null && _PaypalModel != null) _Paypal.Text = Float(_PaypalModel.Paypal);
    }

    private void InitMaterialCount()
    {
        var material = Material;
        if (_RainCount != null) _RainCount.Text = material.RainCount.ToString(CultureInfo.InvariantCulture);
        if (_ManureCount != null) _ManureCount.Text = material.ManureCount.ToString(CultureInfo.InvariantCulture);
    }

    private void InitTouchUp()
    {
        var touch = Touches;
        var next = touch.GetTocuhNextMoney();
        var open = next > 0;
        if (_TouchMoney != null) _TouchMoney.Text = open ? "+" + Float(next) : "Max";
        if (_TouchUpMoney != null) _TouchUpMoney.Text = open ? Float(touch.GetTocuhUpMoney()) : "Max";
    }

    private void InitTouchProgress()
    {
        if (_TouchProgress == null) return;
        _TouchProgress.FillAmount = Touches.GetTouchProgress();
        _TouchProgressAnimator?.SetBool(IsOk, _TouchProgress.FillAmount >= 1f);
    }

    private void InitTree()
    {
        var tree = Trees;
        var max = tree.IsMax();
        if (_TreeProgress != null) _TreeProgress.FillAmount = max ? 0f : tree.GetTreeProgress();
        if (_TreeLevel != null) _TreeLevel.Text = max ? "Lv.Max" : "Lv." + tree.TreeLevel.ToString(CultureInfo.InvariantCulture);
        ViewService.Instance?.OrderView<GameView>(nameof(GameView.InitTree), []);
        UpTreeLevel();
    }

    private async Task TouchAward()
    {
        if (_awardPending) return;
        _awardPending = true;
        try
        {
            var award = Touches.GetTocuhUpAwardMoney();
            await Pop("AwardPanel", new object[] { "Money", award });
            Touches.TouchCount = 0;
        }
        finally
        {
            _awardPending = false;
        }
    }

    private async Task TouchLevelUp()
    {
        if (_levelUpPending) return;
        _levelUpPending = true;
        try
        {
            await BuyTouchLevel();
        }
        finally
        {
            _levelUpPending = false;
        }
    }

    private async Task BuyTouchLevel()
    {
        var touch = Touches;
        if (touch.GetTocuhNextMoney() <= 0) return;
        var wallet = Wallet;
        if (wallet.Money < touch.GetTocuhUpMoney())
        {
            ToastManager.Instance?.Show("Not enough!");
            return;
        }
        if (CashOfferAllowed())
            await Pop("AwardPanel", new object[] { "PaypalAd", touch.GetTocuhUpAwardPapal(), "touchMoney_" + Float(touch.GetTocuhMoney()) });
        ViewService.Instance?.OrderView<TreeFxView>(nameof(TreeFxView.ShowTouchUpLevelEffect), []);
        wallet.Money -= touch.GetTocuhUpMoney();
        touch.TouchLevel += 1;
        AnalyticsClient.Event("TouchMoney", Float(touch.GetTocuhMoney()));
    }

    private async Task TreeLevelUp()
    {
        var tree = Trees;
        if (tree.GetTreeProgress() < 1f) return;
        AudioService.Instance?.PlaySFX(Sounds.Button);
        tree.VideoCount = 0;
        tree.TreeLevel += 1;
        var level = tree.TreeLevel;
        AnalyticsClient.Event("TreeLevel", level.ToString(CultureInfo.InvariantCulture));
        var rated = ArchiveService.Instance?.GetInt(RateMeKey, 0) ?? 0;
        if (rated == 0 && level is 3 or 5 or 10) await Pop("RateMePanel", null);
    }

    private static async Task MaterialPanel(string name) => await Pop("MaterialPanel", name);

    /// <summary>
    /// The cash offer needs a back end that has not closed the draw, has not listed the player and
    /// knows the player's inviter. With no back-end client at all there is no cash to offer.
    /// </summary>
    private bool CashOfferAllowed()
    {
        var kor = Stage.FindFeature<Kor>();
        return kor != null && !kor.isCloseGlobalDraw && !kor.inBlackList && kor.hasFilledInviteCode;
    }

    private static Task<object?> Pop(string name, object? template) =>
        PopupService.Instance?.Pop(name, template) ?? Task.FromResult<object?>(null);

    private static string Float(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static async void Run(Task routine)
    {
        try
        {
            await routine;
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
    }
}
