using System.Globalization;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>
/// The cash rewards: a card filling towards 100 of the server's tree cash, redeemed for the catalogue's
/// last product, and one item per cash-out row not yet redeemed, paired with the catalogue entry of the
/// same position. Shown only once the catalogue request has been answered.
/// </summary>
/// <remarks>
/// A row without a catalogue entry (a catalogue shorter than the table) is not listed, and with an
/// empty catalogue the full card has nothing to open; the card's figures still follow the server.
/// </remarks>
public sealed class RewardsPanel : IPopup
{
    public const string CashKey = "treePayPal";
    public const string ItemPool = "PaypalRewardsItem";
    public const float CardTarget = 100f;

    /// <summary>The four blanks are no-break spaces (U+00A0).</summary>
    public const string NotEnoughCash = "Your\u00A0cash\u00A0are\u00A0not\u00A0enough";

    public List<Product>? list;
    public SceneObject? CashList;
    public Image? Progress;
    public Label? ProgressText;

    /// <summary>The card's title: the name of the product the full card redeems.</summary>
    public Label? CardName;

    /// <summary>The card's redeem button face, quiet until the card is full.</summary>
    public Image? RedeemFace;

    private readonly Queue<SceneObject> queue = new();
    private PaypalModel? _PaypalModel;
    private bool _closed;

    public override Task ApplyTemplate(object? template)
    {
        _PaypalModel = ModelService.Instance?.GetModel<PaypalModel>();
        return Initialize();
    }

    /// <summary>Loads the catalogue; true once it is listed, false when the server refused it.</summary>
    public Task<bool> Initialize()
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        CashServer.Ask<ReqProducts>(answer => Kor.Instance.GetProducts(CashKey, answer), Alive, reply =>
        {
            if (reply.code != ReqCode.Success)
            {
                done.TrySetResult(false);
                return;
            }
            list = reply.data.list ?? new List<Product>();
            InitView();
            done.TrySetResult(true);
        });
        return done.Task;
    }

    /// <summary>Refills the card from the server and lists the rows not yet redeemed.</summary>
    public void InitView()
    {
        if (IsDestroyed) return;
        InitCard();
        if (CardName != null && list is { Count: > 0 }) CardName.Text = list[^1].name ?? "";
        ReturnItems();
        var rows = Configs.Data.Paypal;
        for (var i = 0; i < rows.Count; i++)
        {
            if (ArchiveService.Instance!.GetInt(PaypalRewardsItem.StoreKey(i), 0) != 0) continue;
            if (list == null || i >= list.Count) continue;
            var obj = PoolService.Instance?.GetGameObject(ItemPool);
            if (obj == null) return;
            queue.Enqueue(obj);
            obj.SetParent(CashList);
            obj.LocalPosition = System.Numerics.Vector2.Zero;
            obj.LocalScale = System.Numerics.Vector2.One;
            obj.GetFeature<PaypalRewardsItem>()?.Initialize(i, list[i], InitView);
        }
    }

    /// <summary>The server's cash decides the card; a refusal shows it empty and leaves the local cash alone.</summary>
    public void InitCard() =>
        CashServer.Ask<ReqQuery>(answer => Kor.Instance.QueryData(CashKey, answer), Alive, reply =>
        {
            var v = 0f;
            if (reply.code == ReqCode.Success)
            {
                v = reply.data.value;
                _PaypalModel!.Paypal = v;
            }
            ShowCard(v);
        });

    public void RedeemCard()
    {
        PlayButtonSound();
        if (Progress == null || Progress.FillAmount < 1f)
        {
            ToastManager.Instance?.Show(NotEnoughCash);
            return;
        }
        if (list is not { Count: > 0 })
        {
            Log.Warning("RewardsPanel: the catalogue is empty, the card has no product");
            return;
        }
        _ = OpenThenRebuild("RedeemPanel", list[^1]);
    }

    public void OpenRulesPanel()
    {
        PlayButtonSound();
        _ = PopupService.Instance?.PopTop("RulesPanel");
    }

    public void Close()
    {
        PlayButtonSound();
        if (_closed) return;
        _closed = true;
        Submit(null);
    }

    protected internal override void OnShow()
    {
    }

    protected internal override void OnHide()
    {
    }

    protected override void OnDestroyed() => ReturnItems();

    private bool Alive() => !IsDestroyed;

    private void ShowCard(float v)
    {
        if (Progress != null) Progress.FillAmount = v / CardTarget;
        ButtonFaces.Quiet(RedeemFace, v < CardTarget);
        if (ProgressText == null) return;
        var shown = v < CardTarget ? v : CardTarget;
        ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, CardTarget);
    }

    private async Task OpenThenRebuild(string name, object template)
    {
        try
        {
            if (PopupService.Instance is not { } popups) return;
            await popups.PopTop(name, template);
            InitView();
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
    }

    private void ReturnItems()
    {
        var pools = PoolService.Instance;
        while (queue.Count > 0)
        {
            var item = queue.Dequeue();
            if (pools != null) pools.PushGameObject(ItemPool, item);
            else item.Destroy();
        }
    }

    private static void PlayButtonSound() => AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
}
