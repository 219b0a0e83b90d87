using System.Globalization;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;

namespace TapTree.Game.Screens;

/// <summary>Shows a server-held value as a count and as dollars at a fixed rate: <see cref="Gem"/> units are worth <see cref="Money"/> dollars.</summary>
public sealed class GemUI : Feature
{
    private const float WholeOnly = 16777216f;
    private const float MaxDecimals = 12f;

    public Label? GemLabel;
    public Label? MoneyLabel;
    public float Gem = 1f;
    public float Money = 1f;

    /// <summary>Decimals kept in the dollar amount; the rest is cut, not rounded.</summary>
    public float Decimal = 3f;

    public void SetGem(int gem)
    {
        if (GemLabel != null) GemLabel.Text = gem.ToString(CultureInfo.InvariantCulture);
        if (MoneyLabel != null) MoneyLabel.Text = "$ " + GetMoney(gem).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The dollars of <paramref name="gem"/>, cut to <see cref="Decimal"/> decimals.</summary>
    /// <remarks>
    /// The cut works on the amount as its shortest decimal text: 290 units at 10000 per dollar are 0.029f,
    /// stored as 0.0289999…, and cutting the stored value would show 0.028. Amounts of 2^24 and more hold
    /// no fraction in single precision and are returned as they are.
    /// </remarks>
    public float GetMoney(float gem)
    {
        var r = gem / Gem * Money;
        if (!float.IsFinite(r) || MathF.Abs(r) >= WholeOnly) return r;
        var exact = decimal.Parse(r.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        var s = (decimal)Math.Pow(10, Math.Clamp(Decimal, 0f, MaxDecimals));
        return (float)(Math.Truncate(exact * s) / s);
    }
}
