using System.Globalization;

namespace TapTree.Wire;

/// <summary>Plain decimal text of floats: shortest round-trip digits, a full stop, never an exponent.</summary>
public static class WireNumber
{
    /// <summary>Formats a 32-bit float; throws for NaN and infinities, which JSON cannot carry.</summary>
    public static string Format(float number)
    {
        if (!float.IsFinite(number)) throw new ArgumentOutOfRangeException(nameof(number), "JSON numbers must be finite.");
        var text = number.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('E') ? Expand(text) : text;
    }

    /// <summary>Formats a 64-bit float; throws for NaN and infinities.</summary>
    public static string Format(double number)
    {
        if (!double.IsFinite(number)) throw new ArgumentOutOfRangeException(nameof(number), "JSON numbers must be finite.");
        var text = number.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('E') ? Expand(text) : text;
    }

    // Moves the decimal point of "d.dddE±x" by hand so the shortest digits survive unchanged.
    private static string Expand(string scientific)
    {
        var negative = scientific.StartsWith('-');
        var body = negative ? scientific[1..] : scientific;
        var e = body.IndexOf('E');
        var exponent = int.Parse(body[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mantissa = body[..e];
        var dot = mantissa.IndexOf('.');
        var digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        var point = (dot < 0 ? mantissa.Length : dot) + exponent;
        string result;
        if (point <= 0) result = "0." + new string('0', -point) + digits;
        else if (point >= digits.Length) result = digits + new string('0', point - digits.Length);
        else result = digits[..point] + "." + digits[point..];
        return negative ? "-" + result : result;
    }
}
