using System.Globalization;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;

namespace TapTree.Game.Screens;

/// <summary>Shows a server-held value as a count and as dollars at a fixed rate: <see cref="Gem"/> units are worth <see cref="Money"/> dollars.</summary>
public sealed class GemUI : Feature
{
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

    public float GetMoney(float gem)
    {
        var r = gem / Gem * Money;
        var s = Math.Pow(10, Decimal);
        return (float)(Math.Truncate(r * s) / s);
    }
}
