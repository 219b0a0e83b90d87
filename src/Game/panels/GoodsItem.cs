/*
 * Fills a pooled wheel cell from one lottery row, lighting the single icon that matches its award
 * type.
 */
using System.Globalization;
using TapTree.Engine.Core;
using TapTree.Engine.Ui;

namespace TapTree.Game.Panels;

/// <summary>One prize cell of the wheel: the prize's icon and its "x" count.</summary>
public sealed class GoodsItem : Feature
{
    /// <summary>
    /// LuckySpinPanel.Pay switches on these same numbers, so icon and payout agree.
    /// </summary>
    public const int MoneyType = 1;
    public const int ManureType = 2;
    public const int RainType = 3;

    public SceneObject? Money;
    public SceneObject? Rain;
    public SceneObject? Manure;
    public Label? Count;

    public void Init(Configs.Lottery row)
    {
        // A reused cell may still show its previous prize's icon.
        Money?.SetActive(false);
        Rain?.SetActive(false);
        Manure?.SetActive(false);
        if (Count != null) Count.Text = "x" + row.Awardscount.ToString(CultureInfo.InvariantCulture);
        // An unlisted type, say 4, leaves just the count visible.
        var icon = row.Awardstype switch
        {
            MoneyType => Money,
            ManureType => Manure,
            RainType => Rain,
            _ => null,
        };
        icon?.SetActive(true);
    }
}
