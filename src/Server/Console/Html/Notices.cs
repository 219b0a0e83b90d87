/*
 * Carries a short message across a redirect and renders messages in one shape. After a change, a
 * handler redirects to the address After builds; the next page's layout calls From, which looks
 * the code up in Texts and puts the id into the sentence. Show, Error and Errors serve pages that
 * answer directly, without a redirect. A code passed to After needs an entry in Texts, otherwise
 * the next page shows no message.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace TapTree.Server.OperatorConsole.Html;

/// <summary>
/// The message shown after a redirect, chosen by a fixed code in "?done=" with an optional numeric
/// "?id=", so that a crafted link cannot put words of its own on a console page.
/// </summary>
internal static class Notices
{
    /// <summary>
    /// Kind becomes a CSS class of the paragraph. {0} is the number from "id", which is a count in
    /// the bulk texts and a record's number in the others that use it; texts without {0} ignore it.
    /// The texts go through string.Format, so a literal brace has to be doubled. Codes are
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, (string Kind, string Text)> Texts = new(StringComparer.Ordinal)
    {
        ["approved"] = ("ok", "Payout #{0} is approved and marked paid."),
        ["rejected"] = ("ok", "Payout #{0} is rejected; its cost went back to the player's balance."),
        ["decided"] = ("warn", "Payout #{0} was already decided; nothing changed."),
        ["missing"] = ("warn", "There is no payout #{0}."),
        // Payout review.
        ["bulk-approved"] = ("ok", "{0} selected payouts are approved and marked paid; held and already decided ones were left as they were."),
        ["bulk-rejected"] = ("ok", "{0} selected payouts are rejected; their costs went back to the players' balances."),
        ["none-selected"] = ("warn", "No pending payout was selected; nothing changed."),
        ["review-settings"] = ("ok", "The payout review settings of app #{0} are saved; the pending requests are assessed again under them within a minute or two."),
        ["undone"] = ("ok", "Automatic action #{0} is undone."),
        ["not-undone"] = ("warn", "Automatic action #{0} was already undone; nothing changed."),
        ["flags"] = ("ok", "The flags of player #{0} are saved."),
        ["app"] = ("ok", "The settings of app #{0} are saved."),
        ["operator"] = ("ok", "The operator is added."),
        ["password"] = ("ok", "Your password is changed; your other sessions are signed out."),
        ["role"] = ("ok", "The operator's role is changed."),
        ["disabled"] = ("ok", "The operator is disabled and signed out everywhere."),
        ["enabled"] = ("ok", "The operator is enabled again."),
        ["unchanged"] = ("warn", "Nothing changed: the operator was so already."),
        ["ads"] = ("ok", "The ads configuration of app #{0} is saved; the game receives it from now on."),
        ["placement"] = ("ok", "Placement #{0} is saved."),
        ["promoad"] = ("ok", "Advertisement #{0} is saved."),
        ["product"] = ("ok", "Product #{0} is saved."),
        ["product-deleted"] = ("ok", "Product #{0} is deleted."),
        ["product-off"] = ("warn", "Product #{0} has payout requests, so it is switched off instead of deleted."),
        ["country"] = ("ok", "Country #{0} is saved."),
        ["country-deleted"] = ("ok", "Country #{0} is deleted."),
        ["country-off"] = ("warn", "Country #{0} has payout requests, so it is switched off instead of deleted."),
    };

    public static Markup From(HttpRequest request)
    {
        // A missing code reads as an empty string and a repeated one as a comma-joined list;
        // neither is a key, so the page shows no notice.
        if (!Texts.TryGetValue(request.Query["done"].ToString(), out var notice)) return Markup.Empty;
        // NumberStyles.None takes plain digits: "12" gives 12, while "-5", " 12", an empty value
        // or a number too large for a long gives 0.
        var id = long.TryParse(request.Query["id"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        // The sentence is complete before Show encodes it, so the apostrophes in the texts are
        // written plainly above.
        return Show(notice.Kind, string.Format(CultureInfo.InvariantCulture, notice.Text, id));
    }

    /// <summary>
    /// Takes plain text and encodes it, so it can hold values an operator typed; markup passed as
    /// text would appear as written.
    /// </summary>
    public static Markup Show(string kind, string text) => Markup.Of($"<p class=\"notice {kind}\" role=\"status\">{text}</p>");

    /// <summary>
    /// For a failure reported in the same response, where the wording can name the posted values;
    /// this kind has no code in Texts.
    /// </summary>
    public static Markup Error(string text) => Show("error", text);

    /// <summary>Every problem of a form at once, so that one round of corrections is enough.</summary>
    public static Markup Errors(IReadOnlyList<string> problems) => problems.Count == 1
        ? Error(problems[0])
        : Markup.Of($"<div class=\"notice error\" role=\"status\"><p>Please correct these {problems.Count} things:</p><ul>{problems.Select(p => Markup.Of($"<li>{p}</li>"))}</ul></div>");

    /// <summary>The address to go to after an action: <paramref name="path"/> with the notice code and id.</summary>
    public static string After(string path, string code, long id) =>
        path + (path.Contains('?') ? "&" : "?") + "done=" + code + "&id=" + id.ToString(CultureInfo.InvariantCulture);
}
