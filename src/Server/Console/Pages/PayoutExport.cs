using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using TapTree.Server.Domain;

namespace TapTree.Server.OperatorConsole.Pages;

/// <summary>
/// The payout list as CSV in the columns a payment provider's bulk-payout upload takes: recipient
/// (e-mail, else phone), its type, amount, currency, a reference and a note. A product named with a
/// dollar amount ("$10 PayPal") pays that amount in USD; any other pays its cost in its data key.
/// A cell a spreadsheet would run as a formula is written with a leading apostrophe.
/// </summary>
internal static partial class PayoutExport
{
    private const int MostRows = 10_000;

    public static async Task<IResult> DownloadAsync(ConsoleRequest r)
    {
        var app = await r.AppAsync();
        var (filter, status, byRisk) = PayoutPages.Choice(r);
        var rows = await r.Server.Payouts.ReviewAsync(app.Id, status, byRisk, 0, MostRows);
        var csv = new StringBuilder("recipient,recipient_type,amount,currency,reference,note\r\n");
        foreach (var row in rows)
        {
            var p = row.Payout;
            var (recipient, type) = p.Email.Length > 0 ? (p.Email, "email") : (p.Phone, "phone");
            var (amount, currency) = Amount(p);
            Line(csv, PayoutMarkup.Address(r, recipient), type, amount, currency, $"taptree-payout-{p.Id}", $"{p.ProductName} for player {row.Player.UserId}");
        }
        var name = string.Create(CultureInfo.InvariantCulture, $"payouts-{filter}-{DateTimeOffset.FromUnixTimeSeconds(r.Now):yyyyMMdd-HHmmss}.csv");
        r.Http.Response.Headers.ContentDisposition = $"attachment; filename=\"{name}\"";
        return Results.Text(csv.ToString(), "text/csv; charset=utf-8", Encoding.UTF8);
    }

    private static (string Amount, string Currency) Amount(PayoutInfo p) =>
        Dollars().Match(p.ProductName) is { Success: true } m ? (m.Groups[1].Value, "USD") : (Amounts.Text(p.Cost), p.DataKey);

    [GeneratedRegex(@"\$\s?(\d{1,9}(?:\.\d{1,2})?)")]
    private static partial Regex Dollars();

    private static void Line(StringBuilder csv, params string[] cells)
    {
        csv.AppendJoin(',', cells.Select(Cell));
        csv.Append("\r\n");
    }

    /// <summary>One quoted cell; text a spreadsheet would take for a formula (=, +, -, @, tab, return) is made plain text.</summary>
    public static string Cell(string value)
    {
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r') value = "'" + value;
        return "\"" + value.Replace("\"", "\"\"") + "\"";
    }
}
