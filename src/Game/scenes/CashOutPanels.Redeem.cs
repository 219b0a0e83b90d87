/*
 * Builds the redeem form as a template that Register binds to RedeemPath. BuildRedeem opens a card
 * with a RedeemPanel, lays the fields from top to bottom at fixed depths and stores the amount,
 * the country list and both inputs in the panel. The button and Enter in the phone field go
 * straight to panel.Redeem; Enter in the e-mail field does so once a phone number is there.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Ui;
using TapTree.Game.Art;
using TapTree.Game.Panels;
using static TapTree.Game.Scenes.PanelLook;

namespace TapTree.Game.Scenes;

public static partial class CashOutPanels
{
    public const string RedeemPath = "Panels/RedeemPanel";
    public const string RedeemTitle = "Redeem";
    public const string CountryLabel = "Country";
    public const string EmailLabel = "PayPal e-mail";
    public const string PhoneLabel = "Phone number";

    /// <summary>The product, the country drop-down with flags, the two account fields and the submit.</summary>
    private static SceneObject BuildRedeem(SceneObject? parent)
    {
        var (root, panel, card) = Open<RedeemPanel>(parent, 1280, RedeemTitle);
        CloseCross(card, panel.Close);
        var icon = IconView.Add(card, "CashIcon", IconKind.Cash, 150);
        icon.Rect.Anchor(Anchors.Top).At(0, 120);
        panel.Cash = Text(card, "Cash", "Cash", 280, 780, 90, GamePalette.TitleSize + 4, FontStyle.Bold);
        panel.Cash.ShrinkToFit = true;
        FieldLabel(card, "CountryLabel", CountryLabel, 400);
        // The drop-down is created without options, so countries must be added through
        // panel.Countries before one can be picked.
        var countries = Widgets.Dropdown(card, "Countries", [], 760, 120);
        countries.Rect.Anchor(Anchors.Top).At(0, 460);
        panel.Countries = countries;
        FieldLabel(card, "EmailLabel", EmailLabel, 610);
        panel.email = Widgets.TextInput(card, "email", "name@example.com", 760, 120);
        panel.email.Rect.Anchor(Anchors.Top).At(0, 670);
        panel.email.ContentType = ContentType.EmailAddress;
        FieldLabel(card, "PhoneLabel", PhoneLabel, 820);
        panel.phone = Widgets.TextInput(card, "phone", "+1 555 0100", 760, 120);
        panel.phone.Rect.Anchor(Anchors.Top).At(0, 880);
        // Enter in the e-mail goes on to the phone number while it is empty; Enter in the phone number sends the form.
        panel.email.OnSubmit.AddListener(_ =>
        {
            if (panel.phone.Text.Length == 0) panel.phone.Focus();
            else panel.Redeem();
        });
        panel.phone.OnSubmit.AddListener(_ => panel.Redeem());
        ActionButton(card, "RedeemButton", RedeemTitle, 1060, panel.Redeem);
        return root;
    }

    /// <summary>
    /// The label is as wide as the 760 inputs and left-aligned, so its text starts at their left
    /// edge. It is 60 high, so set 60 above its field it ends where the field begins: 610 + 60 =
    /// 670 for the e-mail.
    /// </summary>
    private static void FieldLabel(SceneObject card, string name, string text, float top)
    {
        var label = Text(card, name, text, top, 760, 60, GamePalette.BodySize - 4, FontStyle.Bold);
        label.Align = TextAlign.Left;
    }
}
