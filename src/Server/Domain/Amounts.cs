using System.Globalization;

namespace TapTree.Server.Domain;

/// <summary>
/// Amounts are exact: integer micro-units (millionths) in storage, decimals at the edges, never
/// binary floats, so a balance is always the exact sum of its ledger.
/// </summary>
public static class Amounts
{
    public const long Scale = 1_000_000;

    /// <summary>The largest amount one value may reach: far beyond any game flow, far below overflow.</summary>
    public const decimal Max = 1_000_000_000_000m;

    public static long ToMicros(decimal amount) => decimal.ToInt64(amount * Scale);

    public static decimal FromMicros(long micros) => Normalize(micros / (decimal)Scale);

    /// <summary>
    /// Parses a wire number text as a decimal, rounded half to even to whole micro-units (a client
    /// that writes a float's binary expansion, 0.5899999737739563, means 0.59). Null when it is not
    /// a number, is negative or exceeds <see cref="Max"/>.
    /// </summary>
    public static long? ParseMicros(string text)
    {
        if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out var value)) return null;
        if (value < 0 || value > Max) return null;
        return decimal.ToInt64(decimal.Round(value * Scale, MidpointRounding.ToEven));
    }

    /// <summary>Drops trailing zeros so 0.500000 is written 0.5.</summary>
    public static decimal Normalize(decimal value) => value / 1.000000000000000000000000000000000m;

    public static string Text(long micros) => FromMicros(micros).ToString(CultureInfo.InvariantCulture);
}
