/*
 * Applies one decision and one note to the ticked payouts. DecideAsync cleans the posted ids,
 * loads those requests and drops any no longer pending, then sends each through
 * PayoutPages.DecideOneAsync. A rejection first returns the page built by Confirm, whose form
 * posts the ids, note and return address again together with the confirmation. PayoutPages uses
 * that same page for a single rejection.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using TapTree.Server.Domain;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// Deciding a selection of requests at once, each audited as a single decision. Held requests are
/// left out of a bulk approval; a rejection, which cannot be undone, is confirmed on a page first.
/// </summary>
internal static class PayoutBulk
{
    /// <summary>
    /// Further ids are dropped, which bounds the reads and decisions one post can cause.
    /// </summary>
    private const int MostSelected = 500;

    public static async Task<IResult> DecideAsync(ConsoleRequest r)
    {
        var returnTo = PayoutPages.ReturnTo(r);
        // Any other value, or none, counts as a rejection, which then still has to be confirmed.
        var approve = r.Field("action") == "approve";
        var note = PayoutPages.Note(r);
        // Text other than plain digits becomes 0 and is filtered out, and repeats are merged
        // before the limit counts: 12, 12, x and -3 leave just 12.
        var ids = r.Form["ids"].Select(v => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0)
            .Where(id => id > 0).Distinct().Take(MostSelected).ToList();
        // Requests are loaded again by id, since the list in the browser may be old. Missing and
        // already decided ones fall out silently.
        var payouts = new List<PayoutInfo>();
        foreach (var id in ids)
            if (await r.Server.Payouts.GetAsync(id) is { Status: PayoutStatus.Pending } payout) payouts.Add(payout);
        if (payouts.Count == 0) return Responses.SeeOther(Notices.After(returnTo, "none-selected", 0));
        // The confirmation lists only what is still pending now. Its post comes back through this
        // method, so whatever was decided in the meantime falls out again.
        if (!approve && !Confirmation.Given(r))
            return Responses.Page(Confirm(r, payouts, note, returnTo, PayoutPages.Path + "/bulk"));
        // Counts the decisions that really happened: a request that is held, or that another
        // operator decided first, returns false. With five selected and one held, the notice
        // reports four.
        var done = 0;
        foreach (var payout in payouts)
            if (await PayoutPages.DecideOneAsync(r, payout, approve, note, unlessHeld: approve)) done++;
        return Responses.SeeOther(Notices.After(returnTo, approve ? "bulk-approved" : "bulk-rejected", done));
    }

    /// <summary>The page that asks before rejecting: what will be rejected and refunded, and a button that does it.</summary>
    public static Markup Confirm(ConsoleRequest r, IReadOnlyList<PayoutInfo> payouts, string note, string returnTo, string action) =>
        Layout.Page(r, "payouts", payouts.Count == 1 ? $"Reject payout #{payouts[0].Id}?" : $"Reject {payouts.Count} payouts?", Markup.Of($"""
            <section class="card narrow">
              <p>Rejecting cannot be undone: the player's request is closed and its cost goes back to the player's balance.</p>
              <ul class="plain">{payouts.Select(p => Markup.Of($"<li>#{p.Id} · {p.ProductName} · {Widgets.Amount(p.Cost)} <code>{p.DataKey}</code></li>"))}</ul>
              <form method="post" action="{action}">{r.CsrfField}
                <input type="hidden" name="returnTo" value="{returnTo}"><input type="hidden" name="{Confirmation.Field}" value="yes"><input type="hidden" name="action" value="reject">
                {payouts.Select(p => Markup.Of($"<input type=\"hidden\" name=\"ids\" value=\"{p.Id}\">"))}
                <label class="field"><span>Reason</span><input type="text" name="note" value="{note}" maxlength="{PayoutPages.MaxNote}"></label>
                <p><button class="danger" type="submit">Yes, reject</button> <a class="button ghost" href="{returnTo}">Cancel</a></p>
              </form>
            </section>
            """));
}
