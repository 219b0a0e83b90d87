using System.Text;

namespace TapTree.Server.Tests.Support;

/// <summary>One string literal of a C# source: its text (interpolation holes left out) and the line it starts on.</summary>
public sealed record StringLiteral(string Text, int Line);

/// <summary>
/// Finds the string literals of C# source text: regular, verbatim, interpolated and raw, with the
/// literals nested in interpolation holes found too. Comments and character literals are passed
/// over, so text there is never taken for a literal.
/// </summary>
public sealed class StringLiterals
{
    private readonly string source;
    private readonly List<StringLiteral> found = [];
    private int at;

    private StringLiterals(string source) => this.source = source;

    public static List<StringLiteral> In(string source)
    {
        var reader = new StringLiterals(source);
        reader.ReadCode(stopAtBrace: false);
        return reader.found;
    }

    // Reads code up to the end, or (in an interpolation hole) up to the brace that closes the hole.
    private void ReadCode(bool stopAtBrace)
    {
        var depth = 0;
        while (at < source.Length)
        {
            var c = source[at];
            if (c == '/' && Next(1) == '/') SkipPast("\n");
            else if (c == '/' && Next(1) == '*') SkipPast("*/");
            else if (c == '\'') SkipCharLiteral();
            else if (LiteralStart() is { } start) ReadLiteral(start);
            else if (c == '{') { depth++; at++; }
            else if (c == '}' && stopAtBrace && depth == 0) return;
            else if (c == '}') { depth--; at++; }
            else at++;
        }
    }

    private sealed record Start(int Dollars, bool Verbatim, int Quotes, int Length);

    // A literal starts with an optional prefix of dollars and @ right before its quotes.
    private Start? LiteralStart()
    {
        if (at > 0 && (char.IsLetterOrDigit(source[at - 1]) || source[at - 1] == '_')) return null;
        var i = at;
        var dollars = 0;
        var verbatim = false;
        while (i < source.Length && (source[i] == '$' || source[i] == '@'))
        {
            if (source[i] == '$') dollars++;
            else verbatim = true;
            i++;
        }
        if (i >= source.Length || source[i] != '"') return null;
        var quotes = 0;
        while (i + quotes < source.Length && source[i + quotes] == '"') quotes++;
        // Two quotes alone are an empty literal, three or more open a raw one.
        if (quotes == 2) quotes = 1;
        if (quotes > 1 && verbatim) quotes = 1;
        return new Start(dollars, verbatim, quotes, i - at + quotes);
    }

    private void ReadLiteral(Start start)
    {
        var line = LineAt(at);
        at += start.Length;
        var text = new StringBuilder();
        var raw = start.Quotes >= 3;
        var holeBraces = raw ? Math.Max(1, start.Dollars) : 1;
        while (at < source.Length)
        {
            var c = source[at];
            if (raw && Run('"') >= start.Quotes) { at += start.Quotes; break; }
            if (!raw && c == '"' && start.Verbatim && Next(1) == '"') { text.Append('"'); at += 2; continue; }
            if (!raw && c == '"') { at++; break; }
            if (!raw && !start.Verbatim && c == '\\') { text.Append(c).Append(Next(1)); at += 2; continue; }
            if (start.Dollars > 0 && c == '{')
            {
                var run = Run('{');
                if (!raw && run >= 2) { text.Append('{'); at += 2; continue; }
                if (run >= holeBraces)
                {
                    text.Append(source, at, run - holeBraces);
                    at += run;
                    ReadCode(stopAtBrace: true);
                    at += holeBraces;
                    text.Append(' ');
                    continue;
                }
            }
            if (start.Dollars > 0 && !raw && c == '}' && Next(1) == '}') { text.Append('}'); at += 2; continue; }
            text.Append(c);
            at++;
        }
        found.Add(new StringLiteral(text.ToString(), line));
    }

    private void SkipCharLiteral()
    {
        at++;
        while (at < source.Length && source[at] != '\'' && source[at] != '\n') at += source[at] == '\\' ? 2 : 1;
        at++;
    }

    private void SkipPast(string end)
    {
        var i = source.IndexOf(end, at + 2, StringComparison.Ordinal);
        at = i < 0 ? source.Length : i + end.Length;
    }

    private int Run(char c)
    {
        var n = 0;
        while (at + n < source.Length && source[at + n] == c) n++;
        return n;
    }

    private char Next(int offset) => at + offset < source.Length ? source[at + offset] : '\0';

    private int LineAt(int index)
    {
        var line = 1;
        for (var i = 0; i < index; i++)
            if (source[i] == '\n') line++;
        return line;
    }
}
