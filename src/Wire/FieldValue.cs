using System.Globalization;

namespace TapTree.Wire;

/// <summary>
/// One request field value: its wire text and whether it travels as a JSON number.
/// Numbers keep the exact text they are written (and signed) with.
/// </summary>
public readonly record struct FieldValue(string Text, bool IsNumber)
{
    /// <summary>A text value; sent as a JSON string.</summary>
    public static FieldValue Of(string text) => new(text ?? throw new ArgumentNullException(nameof(text)), false);

    /// <summary>A 32-bit integer; sent as a JSON number in plain decimal.</summary>
    public static FieldValue Of(int number) => new(number.ToString(CultureInfo.InvariantCulture), true);

    /// <summary>A 32-bit float; sent as a JSON number in plain decimal (0.5, never 5E-01).</summary>
    public static FieldValue Of(float number) => new(WireNumber.Format(number), true);

    /// <summary>A 64-bit float; sent as a JSON number in plain decimal.</summary>
    public static FieldValue Of(double number) => new(WireNumber.Format(number), true);

    /// <summary>A number given by its JSON text as received, for recomputing a signature.</summary>
    public static FieldValue RawNumber(string jsonText) => new(jsonText, true);

    public override string ToString() => Text;
}
