namespace TapTree.Server.Domain.Risk;

/// <summary>
/// Payout addresses in the form two requests are compared in: e-mails without case, and at the
/// common mail hosts without dots and "+tags" in the local part (they deliver those to one box);
/// phones as their digits.
/// </summary>
public static class PayoutAddressKey
{
    private static readonly HashSet<string> DotlessHosts = new(StringComparer.Ordinal) { "gmail.com", "googlemail.com" };
    private static readonly HashSet<string> TaggingHosts = new(StringComparer.Ordinal)
    {
        "gmail.com", "googlemail.com", "outlook.com", "hotmail.com", "live.com", "icloud.com", "me.com", "mac.com",
        "yahoo.com", "proton.me", "protonmail.com", "fastmail.com", "gmx.com", "gmx.net", "yandex.com", "yandex.ru",
    };

    public static string Email(string email)
    {
        var text = email.Trim().ToLowerInvariant();
        var at = text.LastIndexOf('@');
        if (at <= 0) return text;
        var (local, host) = (text[..at], text[(at + 1)..]);
        if (host == "googlemail.com") host = "gmail.com";
        if (TaggingHosts.Contains(host) && local.IndexOf('+') is var plus and > 0) local = local[..plus];
        if (DotlessHosts.Contains(host)) local = local.Replace(".", "");
        return local + "@" + host;
    }

    public static string Phone(string phone) => new([.. phone.Where(char.IsAsciiDigit)]);
}
