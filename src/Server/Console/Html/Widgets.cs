using System.Globalization;
using TapTree.Server.Domain;

namespace TapTree.Server.OperatorConsole.Html;

/// <summary>Small pieces the pages share: times, amounts, badges, empty tables, paging and form fields.</summary>
internal static class Widgets
{
    public const int PageSize = 50;

    public static Markup Time(long unixSeconds) =>
        Markup.Of($"<time datetime=\"{DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)}\">{ServerTime.Text(unixSeconds)}</time>");

    public static Markup Time(long? unixSeconds) => unixSeconds is { } value ? Time(value) : Markup.Of($"<span class=\"muted\">never</span>");

    /// <summary>An exact amount from micro-units, signed when asked (ledger entries).</summary>
    public static Markup Amount(long micros, bool signed = false)
    {
        var text = Amounts.Text(micros);
        var kind = !signed ? "" : micros > 0 ? " plus" : micros < 0 ? " minus" : "";
        return Markup.Of($"<span class=\"amount{kind}\">{(signed && micros > 0 ? "+" : "")}{text}</span>");
    }

    public static Markup Badge(string text, string kind) => Markup.Of($"<span class=\"badge {kind}\">{text}</span>");

    public static Markup EmptyRow(int columns, string text) => Markup.Of($"<tr><td class=\"empty\" colspan=\"{columns}\">{text}</td></tr>");

    /// <summary>Previous / next links; <paramref name="path"/> is the page's address with its other query values.</summary>
    public static Markup Pager(ConsoleRequest r, string path, bool hasMore)
    {
        var page = r.PageNumber;
        if (page == 0 && !hasMore) return Markup.Empty;
        string Link(int target) => path + (path.Contains('?') ? "&" : "?") + "page=" + target.ToString(CultureInfo.InvariantCulture);
        var previous = page > 0 ? Markup.Of($"<a class=\"button ghost\" href=\"{Link(page - 1)}\">← Newer</a>") : Markup.Empty;
        var next = hasMore ? Markup.Of($"<a class=\"button ghost\" href=\"{Link(page + 1)}\">Older →</a>") : Markup.Empty;
        return Markup.Of($"<nav class=\"pager\">{previous}<span>Page {page + 1}</span>{next}</nav>");
    }

    /// <summary>A labelled input; <paramref name="hint"/> explains the value under it.</summary>
    public static Markup Input(string label, string name, string value, string hint = "", string type = "text", Markup extra = default) => Markup.Of($"""
        <label class="field"><span>{label}</span><input type="{type}" name="{name}" value="{value}"{extra}>{(hint.Length > 0 ? Markup.Of($"<small>{hint}</small>") : Markup.Empty)}</label>
        """);

    /// <summary>A checkbox with its own explanation.</summary>
    public static Markup Check(string label, string name, bool value, string hint) => Markup.Of($"""
        <label class="check"><input type="checkbox" name="{name}"{(value ? new Markup(" checked") : Markup.Empty)}><span><b>{label}</b><small>{hint}</small></span></label>
        """);
}
