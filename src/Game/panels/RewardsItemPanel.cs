/*
 * Shows how far the player is towards one cash reward and leads on to the payout form.
 * ApplyTemplate takes the product and its row index, compares the three models' counts with that
 * row, and enables the button only when all suffice. REDEED then starts Redeem, which waits for
 * the form's result and passes on only a true one. That path and Close both end in Answer, which
 * submits a single result.
 */
using System.Collections;
using System.Globalization;
using KorSDK;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>
/// The three unlock conditions of one cash reward with their progress, capped at what is needed. Its
/// button opens the redeem form once all three are met; answers true when the form reported a payout,
/// false when closed.
/// </summary>
public sealed class RewardsItemPanel : IPopup
{
    public SceneObject? button;
    public Label? Login;
    public Label? LoginProgress;
    public Label? Manure;
    public Label? ManureProgress;
    public Label? Tree;
    public Label? TreeProgress;
    public Label? Cash;

    /// <summary>The fills of the three conditions' bars (0 to 1).</summary>
    public Image? LoginBar;
    public Image? ManureBar;
    public Image? TreeBar;

    private PaypalModel? _PaypalModel;
    private MaterialModel? _MaterialModel;
    private TreeModel? _TreeModel;
    private bool _answered;
    private bool _redeeming;

    public Product? Product { get; private set; }

    public int Index { get; private set; }

    public override Task ApplyTemplate(object? template)
    {
        // Expects the product first and the row index second. With any other template Product
        // stays null, so REDEED does nothing, while the conditions still show row 0.
        if (template is IList { Count: >= 2 } values)
        {
            Product = values[0] as Product;
            Index = values[1] is int index ? index : 0;
        }
        if (Cash != null) Cash.Text = Product?.name ?? "";
        var models = ModelService.Instance!;
        _PaypalModel = models.GetModel<PaypalModel>();
        _MaterialModel = models.GetModel<MaterialModel>();
        _TreeModel = models.GetModel<TreeModel>();
        var row = Configs.Data.Paypal[Index];
        Condition(Login, LoginProgress, LoginBar, "Continuius login {0} days", _PaypalModel.LoginCount, row.Login);
        Condition(Manure, ManureProgress, ManureBar, "Use Material {0} times", _MaterialModel.UseManureCount, row.Usemanure);
        Condition(Tree, TreeProgress, TreeBar, "Own Level {0} Tree", _TreeModel.TreeLevel, row.Treelevel);
        // Compares the raw counts, not the capped ones shown. PaypalRewardsItem.ConditionsMet
        // makes the same test for the list, so a changed rule must go into both.
        var met = _PaypalModel.LoginCount >= row.Login && _MaterialModel.UseManureCount >= row.Usemanure && _TreeModel.TreeLevel >= row.Treelevel;
        if (button?.GetFeature<Button>() is { } control) control.Interactable = met;
        return Task.CompletedTask;
    }

    /// <summary>Opens the redeem form over this panel; a reported payout answers true, anything else keeps the panel open.</summary>
    public void REDEED()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        // _redeeming stays set while the form is open, so a second press cannot open another one.
        if (_answered || _redeeming || Product == null) return;
        _ = Redeem(Product);
    }

    public void Close()
    {
        AudioService.Instance?.PlaySFX(PanelTexts.ButtonSound);
        Answer(false);
    }

    protected internal override void OnShow()
    {
    }

    protected internal override void OnHide()
    {
    }

    private async Task Redeem(Product product)
    {
        _redeeming = true;
        try
        {
            if (PopupService.Instance is not { } popups) return;
            // The panel may have been destroyed during the wait, hence the second check before
            // answering.
            if (await popups.PopTop("RedeemPanel", product) is true && !IsDestroyed) Answer(true);
        }
        catch (Exception e)
        {
            Guard.Failed(e);
        }
        finally
        {
            _redeeming = false;
        }
    }

    private void Answer(bool redeemed)
    {
        // The first answer wins: if Close has already submitted false, a payout reported later is
        // dropped.
        if (_answered) return;
        _answered = true;
        Submit(redeemed);
    }

    private static void Condition(Label? title, Label? progress, Image? bar, string format, int have, int need)
    {
        // Progress beyond the need is cut off: 5 of 3 shows as (3/3) with a full bar, 1 of 4 as
        // (1/4) with 0.25. A need of 0 gives a full bar without dividing.
        var shown = Math.Min(have, need);
        if (title != null) title.Text = string.Format(CultureInfo.InvariantCulture, format, need);
        if (progress != null) progress.Text = string.Format(CultureInfo.InvariantCulture, "({0}/{1})", shown, need);
        if (bar != null) bar.FillAmount = need > 0 ? (float)shown / need : 1f;
    }
}
