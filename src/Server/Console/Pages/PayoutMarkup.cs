/*
 * Turns risk results, player flags and payout addresses into the pieces the payout pages show. The
 * methods keep no state and read nothing themselves: callers pass in settings, scores and texts.
 * Address decides by the session's role whether Mask is applied, and the CSV export uses it too,
 * so a viewer's download is masked like the list.
 */
using TapTree.Server.Domain;
using TapTree.Server.Domain.Risk;
using TapTree.Server.OperatorConsole.Html;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>What the payout pages show alike: risk badges and reasons, player flags, and addresses masked for viewers.</summary>
internal static class PayoutMarkup
{
    /// <summary>
    /// A request without a score says so and shows no held badge, whatever the flag is. Otherwise
    /// the app's own settings decide the level, so one score may be high in one app and medium in
    /// another.
    /// </summary>
    public static Markup Risk(RiskSettings settings, long? score, bool held)
    {
        if (score is not { } value) return Markup.Of($"<span class=\"muted\">not assessed</span>");
        var level = settings.LevelOf(value);
        var kind = level switch { RiskLevel.High => "danger", RiskLevel.Medium => "warn", _ => "ok" };
        return Markup.Of($"<span class=\"badge {kind}\" data-risk=\"{value}\" title=\"risk {value}\">{level.ToString().ToLowerInvariant()} {value}</span>{(held ? Widgets.Badge("held", "danger") : Markup.Empty)}");
    }

    /// <summary>
    /// Shows the recorded text of each reason and puts the general description of its signal in the
    /// tooltip. Without reasons there is no empty list element.
    /// </summary>
    public static Markup Reasons(IReadOnlyList<RiskReason> reasons) => reasons.Count == 0
        ? Markup.Empty
        : Markup.Of($"<ul class=\"reasons\">{reasons.Select(r => Markup.Of($"<li title=\"{RiskSettings.Describe(r.Signal)}\">{r.Text}</li>"))}</ul>");

    /// <summary>
    /// One badge for each flag that is set, in this fixed order with the gravest first; a player
    /// without flags gets none.
    /// </summary>
    public static Markup Flags(PlayerFlags flags) => Markup.Join(new (bool On, string Text, string Kind)[]
        {
            (flags.InBlackList, "black-listed", "danger"), (flags.IsBlock, "blocked", "danger"), (flags.IsWarn, "warned", "warn"), (flags.IsCloseGlobalDraw, "draw closed", "info"),
        }.Where(f => f.On).Select(f => Widgets.Badge(f.Text, f.Kind)));

    /// <summary>A payout address as this operator may see it: in full for administrators, masked for viewers.</summary>
    public static string Address(ConsoleRequest r, string text) => r.Session.IsAdministrator ? text : Mask(text);

    public static string Mask(string text)
    {
        // An empty address stays empty, so OrDash can still show a dash for it instead of dots.
        if (text.Length == 0) return text;
        var at = text.LastIndexOf('@');
        if (at > 0) return text[0] + "•••" + text[at..];
        // Separators are skipped and the last two digits kept: 555-0147 becomes •••47. With two
        // digits or fewer only the dots remain, since the ending would be the whole number.
        var digits = text.Where(char.IsAsciiDigit).ToArray();
        return "•••" + (digits.Length > 2 ? new string(digits[^2..]) : "");
    }

    /// <summary>
    /// The tooltip repeats the text in full because the cell may cut it. Mask first, then call
    /// this, or the tooltip would give a viewer the whole address.
    /// </summary>
    public static Markup OrDash(string text) => text.Length > 0 ? Markup.Of($"<span class=\"cut\" title=\"{text}\">{text}</span>") : Markup.Of($"<span class=\"muted\">—</span>");
}
