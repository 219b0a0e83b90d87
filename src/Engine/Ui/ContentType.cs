namespace TapTree.Engine.Ui;

/// <summary>What a text input accepts; each rule is applied to every typed or pasted character.</summary>
public enum ContentType
{
    /// <summary>Any character but line breaks.</summary>
    Standard,
    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point (a typed comma counts as one), one leading minus sign.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, single spaces between words, apostrophes and hyphens; each word starts upper-case.</summary>
    Name,
    /// <summary>The characters of an e-mail address: no spaces, one @, no two dots in a row.</summary>
    EmailAddress,
    /// <summary>Anything, shown as dots.</summary>
    Password,
    /// <summary>Digits, shown as dots.</summary>
    Pin,
}

/// <summary>The per-character rules of <see cref="ContentType"/>.</summary>
public static class ContentRules
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.@";

    /// <summary>The character to insert at <paramref name="index"/> of <paramref name="text"/>, or null to refuse it.</summary>
    public static char? Accept(ContentType type, string text, int index, char c)
    {
        if (c is '\n' or '\r' || char.IsControl(c)) return null;
        switch (type)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) && !(index == 0 && text.StartsWith('-')) ? c
                     : c == '-' && index == 0 && !text.Contains('-') ? c : null;
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return index == 0 && text.StartsWith('-') ? null : c;
                if (c is '.' or ',') return text.Contains('.') || (index == 0 && text.StartsWith('-')) ? null : '.';
                return c == '-' && index == 0 && !text.Contains('-') ? c : null;
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) ? c : null;
            case ContentType.Name:
                return AcceptName(text, index, c);
            case ContentType.EmailAddress:
                if (!char.IsAsciiLetterOrDigit(c) && !EmailSymbols.Contains(c)) return null;
                if (c == '@' && text.Contains('@')) return null;
                if (c == '.' && ((index > 0 && text[index - 1] == '.') || (index < text.Length && text[index] == '.'))) return null;
                return c;
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : null;
            default:
                return c;
        }
    }

    public static bool IsMasked(ContentType type) => type is ContentType.Password or ContentType.Pin;

    private static char? AcceptName(string text, int index, char c)
    {
        var before = index > 0 ? text[index - 1] : '\0';
        var after = index < text.Length ? text[index] : '\0';
        if (c == ' ') return index == 0 || before == ' ' || after == ' ' ? null : c;
        if (c is '\'' or '-') return index == 0 || !char.IsLetter(before) ? null : c;
        if (!char.IsLetter(c)) return null;
        return index == 0 || before == ' ' ? char.ToUpperInvariant(c) : c;
    }
}
