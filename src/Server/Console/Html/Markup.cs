using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace TapTree.Server.OperatorConsole.Html;

/// <summary>
/// A piece of HTML that is safe to send. The only ways to make one are <see cref="Markup.Of"/>,
/// whose interpolated holes are encoded unless they are markup themselves, and <see cref="Markup.Join"/>.
/// </summary>
public readonly struct Markup
{
    private readonly string? _html;

    internal Markup(string html) => _html = html;

    public static Markup Empty => default;

    public string Html => _html ?? "";

    /// <summary>Markup from an interpolated string: literal parts are taken as they are, every value is HTML-encoded.</summary>
    public static Markup Of(MarkupBuilder builder) => builder.ToMarkup();

    public static Markup Join(IEnumerable<Markup> parts) => new(string.Concat(parts.Select(p => p.Html)));

    /// <summary>Encodes a text for an element's content or a quoted attribute value.</summary>
    public static string Encode(string? text) => string.IsNullOrEmpty(text) ? "" : MarkupBuilder.Encoder.Encode(text);

    public override string ToString() => Html;
}

/// <summary>Builds <see cref="Markup"/>: literals pass, values are encoded (numbers in invariant culture).</summary>
[InterpolatedStringHandler]
public ref struct MarkupBuilder
{
    // Every character outside the basic syntax stays readable (Chinese messages, names), while <, >, &, quotes and + are escaped.
    internal static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    private readonly StringBuilder _text;

    public MarkupBuilder(int literalLength, int formattedCount) => _text = new StringBuilder(literalLength + formattedCount * 16);

    public readonly void AppendLiteral(string literal) => _text.Append(literal);

    public readonly void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public readonly void AppendFormatted<T>(T value, string? format)
    {
        switch (value)
        {
            case Markup markup:
                _text.Append(markup.Html);
                break;
            case IEnumerable<Markup> parts:
                foreach (var part in parts) _text.Append(part.Html);
                break;
            case IFormattable formattable:
                _text.Append(Markup.Encode(formattable.ToString(format, CultureInfo.InvariantCulture)));
                break;
            default:
                _text.Append(Markup.Encode(value?.ToString()));
                break;
        }
    }

    internal readonly Markup ToMarkup() => new(_text.ToString());
}
