using System.Globalization;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>
/// One listed cash reward. Its press checks the cash (the server's or the local, whichever suffices)
/// and opens the detail panel; a redeem reported there marks the row done and rebuilds the list.
/// </summary>
public sealed class PaypalRewardsItem : Feature
{
    public const string StorePrefix = "PaypalRewardsItem";

    public Label? Cash;

    /// <summary>The row's requirements and its state ("Ready" once every condition is met).</summary>
    public Label? Needs;

    /// <summary>The redeem button's face: primary when the row is ready, quiet while it is locked.</summary>
    public Image? ButtonFace;

    private PaypalModel? _PaypalModel;
    private bool _checking;

    public Product? Product { get; private set; }

    public int Index { get; private set; }

    public Action? InitView { get; private set; }

    public static string StoreKey(int index) => StorePrefix + index.ToString(CultureInfo.InvariantCulture);

    public void Initialize(int index, Product product, Action initView)
    {
        Index = index;
        Product = product;
        InitView = initView;
        _checking = false;
        _PaypalModel = ModelService.Instance?.GetModel<PaypalModel>();
        if (Cash != null) Cash.Text = product.name ?? "";
        ShowState();
    }

    /// <summary>Whether the three unlock conditions of a cash-out row are met now.</summary>
    public static bool ConditionsMet(int index)
    {
        var row = Configs.Data.Paypal[index];
        var models = ModelService.Instance!;
        return models.GetModel<PaypalModel>().LoginCount >= row.Login
            && models.GetModel<MaterialModel>().UseManureCount >= row.Usemanure
            && models.GetModel<TreeModel>().TreeLevel >= row.Treelevel;
    }

    public void REDEEM()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        if (Product == null || _checking) return;
        _checking = true;
        var product = Product;
        var index = Index;
        CashServer.Ask<ReqQuery>(answer => Kor.Instance.QueryData(RewardsPanel.CashKey, answer), () => IsCurrent(product), reply =>
        {
            _checking = false;
            var redeemable = (reply.code == ReqCode.Success && reply.data.value >= product.cost) || _PaypalModel!.Paypal >= product.cost;
            if (!redeemable)
            {
                ToastManager.Instance?.Show(RewardsPanel.NotEnoughCash);
                return;
            }
            _ = OpenDetail(product, index);
        });
    }

    /// <summary>Still the item of that product on a live list: a pooled item may serve another panel by now.</summary>
    private bool IsCurrent(Product product) => !IsDestroyed && Owner.ActiveInHierarchy && ReferenceEquals(Product, product);

    private async Task OpenDetail(Product product, int index)
    {
        try
        {
            if (PopupService.Instance is not { } popups) return;
            var rebuild = InitView;
            if (await popups.PopTop("RewardsItemPanel", new object[] { product, index }) is not true) return;
            ArchiveService.Instance!.SetInt(StoreKey(index), 1);
            rebuild?.Invoke();
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
    }

    private void ShowState()
    {
        var row = Configs.Data.Paypal[Index];
        var ready = ConditionsMet(Index);
        if (Needs != null)
            Needs.Text = ready
                ? "Ready"
                : string.Format(CultureInfo.InvariantCulture, "{0} days · {1} manure · Lv {2}", row.Login, row.Usemanure, row.Treelevel);
        ButtonFaces.Quiet(ButtonFace, !ready);
    }
}
