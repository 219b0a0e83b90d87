using System.Globalization;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>
/// One invitation task row: the payout, the friends it needs, the progress towards them, and a button
/// that redeems the row's product once enough friends came. A row without a product (the catalogue is
/// shorter than the task table) shows its progress but cannot be redeemed.
/// </summary>
public sealed class TaskItem : Feature
{
    public Image? Progress;
    public Label? ProgressText;
    public Label? Money;
    public Label? TargetText;
    public Button? button;
    public Action<Product>? Callback;
    public Configs.Invite? Invite;
    public Product? Product;

    public void Initialize(int invited, Configs.Invite row, Product? product, Action<Product>? action)
    {
        if (Money != null) Money.Text = "$" + row.Cash.ToString(CultureInfo.InvariantCulture);
        if (TargetText != null) TargetText.Text = "Invite " + row.Invitecount.ToString(CultureInfo.InvariantCulture) + " Friends";
        if (ProgressText != null) ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(invited, row.Invitecount), row.Invitecount);
        var fill = Fill(invited, row.Invitecount);
        if (Progress != null) Progress.FillAmount = fill;
        if (button != null) button.Interactable = fill >= 1f && product != null;
        Callback = action;
        Invite = row;
        Product = product;
    }

    /// <summary>The row's button.</summary>
    public void REDEEM()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        if (Callback != null && Product != null) Callback(Product);
    }

    /// <summary>Invited over needed, within 0 … 1; a task that needs nobody is done.</summary>
    public static float Fill(int invited, int needed) =>
        needed <= 0 ? 1f : Math.Clamp((float)invited / needed, 0f, 1f);
}
