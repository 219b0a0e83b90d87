/*
 * Fills five lists of balance rows in memory from constants and formulas. The static constructor
 * computes the tap table level by level through BuildTouch, unrolls the tree table from runs in
 * BuildTree, and spells out the cash-out, wheel and invitation tables as literals. TouchModel and
 * TreeModel index the first two by level - 1 and clamp a saved level to the list's count, so a
 * table's length is also the highest level accepted on loading. The lists and their settable rows
 * are shared by all readers, so writing to a row changes the balance for the rest of the run.
 */
namespace Configs;

/// <summary>
/// The game's built-in balance tables. Row i of <see cref="Touch"/> and <see cref="Tree"/>
/// stands for level i + 1. Built once, in declaration order, on first access.
/// </summary>
public static class Data
{
    /// <summary>
    /// Sets the real length of the tap table as the loop bound in BuildTouch. After lowering it,
    /// TouchModel pulls higher saved levels down to the new end and writes them back.
    /// </summary>
    private const int TouchLevels = 1488;
    /// <summary>
    /// Only the starting capacity in BuildTree; the row count comes from the last level in
    /// TreeRuns, so a longer tree table needs longer runs.
    /// </summary>
    private const int TreeLevels = 300;

    public static readonly List<Touch> Touch;
    public static readonly List<Tree> Tree;
    public static readonly List<Paypal> Paypal;
    public static readonly List<Lottery> Lottery;
    public static readonly List<Invite> Invite;

    // Cash offered on the level-ups from levels 1 to 204; every later level offers LateCashAward.
    private static readonly float[] EarlyCashAwards =
    [
        0.59f, 1.13f, 2.16f, 3.9f, 1.42f, 3.14f, 3.14f, 0.6f, 3.59f, 0.65f, 1.82f, 2.54f,
        0.32f, 1.05f, 3.2f, 1.02f, 1.26f, 0.24f, 0.71f, 3.68f, 1.77f, 0.11f, 0.88f, 3.64f,
        3.2f, 0.01f, 1.29f, 1.02f, 0.68f, 3.96f, 2.88f, 1.21f, 2.28f, 1.42f, 0.05f, 0.43f,
        0.05f, 0.19f, 0.06f, 0.11f, 0.23f, 0.22f, 0.18f, 0.11f, 0.23f, 0.12f, 0.06f, 0.19f,
        0.05f, 0.05f, 0.13f, 0.15f, 0.23f, 0.18f, 0.05f, 0.14f, 0.09f, 0.2f, 0.05f, 0.14f,
        0.01f, 0.26f, 0.03f, 0.26f, 0.06f, 0.2f, 0.07f, 0.08f, 0.13f, 0.06f, 0.22f, 0.22f,
        0.13f, 0.04f, 0.16f, 0.03f, 0.27f, 0.08f, 0.12f, 0.2f, 0.14f, 0.04f, 0.13f, 0.12f,
        0.11f, 0.23f, 0.21f, 0.12f, 0.23f, 0.28f, 0.2f, 0.08f, 0.01f, 0.02f, 0.11f, 0.07f,
        0.13f, 0.11f, 0.11f, 0.19f, 0.18f, 0.19f, 0.14f, 0.03f, 0.13f, 0.02f, 0.17f, 0.03f,
        0.08f, 0.09f, 0.08f, 0.14f, 0.2f, 0.05f, 0.12f, 0.18f, 0.02f, 0.19f, 0.1f, 0.11f,
        0.06f, 0.11f, 0.12f, 0.19f, 0.1f, 0.06f, 0.12f, 0.17f, 0.09f, 0.18f, 0.15f, 0.11f,
        0.07f, 0.06f, 0.02f, 0.17f, 0.09f, 0.17f, 0.13f, 0.16f, 0.5f, 0.43f, 0.16f, 0.13f,
        0.48f, 0.5f, 0.09f, 0.16f, 0.4f, 0.15f, 0.26f, 0.39f, 0.3f, 0.14f, 0.28f, 0.12f,
        0.25f, 0.45f, 0.08f, 0.46f, 0.49f, 0.06f, 0.39f, 0.16f, 0.22f, 0.12f, 0.44f, 0.29f,
        0.23f, 0.41f, 0.04f, 0.3f, 0.24f, 0.13f, 0.05f, 0.05f, 0.14f, 0.22f, 0.22f, 0.26f,
        0.24f, 0.05f, 0.13f, 0.01f, 0.3f, 0.08f, 0.2f, 0.1f, 0.28f, 0.29f, 0.1f, 0.05f,
        0.09f, 0.29f, 0.07f, 0.03f, 0.12f, 0.01f, 0.17f, 0.06f, 0.13f, 0.07f, 0.21f, 0.21f,
    ];

    private const float LateCashAward = 0.01f;

    // Runs of tree levels: the last level of the run, its manure uses, its picture.
    private static readonly (int LastLevel, int Treeupvideo, int Treestatus)[] TreeRuns =
    [
        (1, 1, 1), (2, 3, 1), (3, 5, 2), (4, 8, 2), (5, 11, 2),
        (6, 14, 3), (7, 18, 3), (8, 21, 3), (9, 24, 3), (10, 27, 3),
        (11, 32, 4), (12, 36, 4), (14, 40, 4), (18, 40, 5), (22, 40, 6),
        (26, 40, 7), (30, 40, 8), (34, 40, 9), (39, 40, 10), (44, 40, 11),
        (49, 40, 12), (54, 40, 13), (60, 40, 14), (70, 40, 15), (80, 40, 16),
        (90, 40, 17), (95, 40, 18), (99, 40, 19), (300, 40, 20),
    ];

    // An explicit static constructor keeps the build lazy: it runs on the first touch of the class.
    static Data()
    {
        // EarlyCashAwards and TreeRuns are already filled here, because static field initializers
        // run before the static constructor's body.
        Touch = BuildTouch();
        Tree = BuildTree();
        // Arguments are login days, manure uses and tree level. Login days drop from 30 back to 15
        // at the fifth row, so the rows are not sorted by them.
        Paypal =
        [
            new(3, 150, 12),
            new(7, 300, 20),
            new(15, 600, 30),
            new(30, 800, 50),
            new(15, 1700, 50),
            new(15, 3700, 100),
        ];
        // The weights add up to 850, not 100: the 500 money sector weighs 10 of 850, about 1.2
        // percent. Adding or changing a sector shifts the share of every other one.
        Lottery =
        [
            new(1, 10, 200),
            new(1, 30, 120),
            new(1, 100, 100),
            new(1, 500, 10),
            new(2, 1, 150),
            new(2, 3, 60),
            new(3, 1, 150),
            new(3, 3, 60),
        ];
        Invite =
        [
            new(5, 500),
            new(10, 1000),
            new(15, 1500),
            new(20, 2000),
            new(50, 5000),
            new(100, 10000),
        ];
    }

    private static List<Touch> BuildTouch()
    {
        var rows = new List<Touch>(TouchLevels);
        for (var level = 1; level <= TouchLevels; level++)
        {
            // Level 204 takes the last early award, at index 203; level 205 is the first to get
            // the late one.
            rows.Add(new Touch(
                TouchMoney(level),
                TouchUpMoney(level),
                200f,
                level <= EarlyCashAwards.Length ? EarlyCashAwards[level - 1] : LateCashAward,
                TouchUpCount(level)));
        }
        return rows;
    }

    // Computed in decimal so each value is the float nearest to the tenth, not an accumulated product.
    private static float TouchMoney(int level) => (float)((level + 1) / 10m);

    /// <summary>
    /// The price rises by 19 a level, except from level 5 to 6, where the base drops by one: 97,
    /// then 115.
    /// </summary>
    private static float TouchUpMoney(int level) =>
        level <= 5 ? 21 + 19 * (level - 1) : 20 + 19 * (level - 1);

    /// <summary>
    /// Arms are tried from the top, so the formula serves levels 4 to 14, falling from 280 to 80
    /// taps; level 15 onward needs 60.
    /// </summary>
    private static int TouchUpCount(int level) => level switch
    {
        1 => 400,
        2 => 350,
        3 => 300,
        <= 14 => 280 - 20 * (level - 4),
        _ => 60,
    };

    private static List<Tree> BuildTree()
    {
        var rows = new List<Tree>(TreeLevels);
        foreach (var run in TreeRuns)
        {
            // Rows already added mark where a run starts: after the run ending at 12, the one
            // ending at 14 adds levels 13 and 14. Last levels must therefore ascend, or a run adds
            // nothing.
            while (rows.Count < run.LastLevel)
                rows.Add(new Tree(run.Treeupvideo, run.Treestatus));
        }
        return rows;
    }
}
