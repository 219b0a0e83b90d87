namespace TapTree.Game.Art;

/// <summary>
/// The measures of the tree at one status (1 to 20). Every size and every count grows (or holds)
/// with the status, so any two pictures read as smaller and bigger, poorer and richer.
/// </summary>
public sealed record TreePlan(int Status)
{
    public static TreePlan For(int status) => new(Math.Clamp(status, 1, TreeArt.Statuses));

    /// <summary>A sapling in its pot rather than a tree in the ground.</summary>
    public bool Potted => Status <= 2;

    /// <summary>Separate leaf clusters on thin branches rather than one crown.</summary>
    public bool Clustered => Status is >= 3 and <= 5;

    /// <summary>Height of the pot the sapling stands in.</summary>
    public float PotHeight => 110 + 12 * (Status - 1);

    public float PotWidth => 140 + 14 * (Status - 1);

    /// <summary>From the ground (or the soil of the pot) to where the crown sits.</summary>
    public float TrunkHeight => Status switch
    {
        1 => 72,
        2 => 112,
        _ => 240 + (Status - 3) * 17f,
    };

    public float TrunkBase => Potted ? 8 + 2 * Status : 14 + Status * 5.2f;

    public float TrunkTop => TrunkBase * (Potted ? 0.7f : 0.55f);

    /// <summary>Half the crown's width; at the top statuses it fills the 1080-wide canvas.</summary>
    public float CrownHalfWidth => Status switch
    {
        <= 2 => 40 + 20 * Status,
        <= 5 => 130 + (Status - 3) * 25f,
        <= 10 => 205 + (Status - 6) * 28f,
        <= 15 => 340 + (Status - 11) * 24f,
        <= 19 => 460 + (Status - 16) * 20f,
        _ => 545,
    };

    public float CrownHalfHeight => CrownHalfWidth * 0.78f;

    public int LeafClusters => Clustered ? Status : 0;

    /// <summary>Round puffs of the full crown's outer ring.</summary>
    public int CrownPuffs => Status >= 6 ? 8 + (Status - 6) / 2 : 0;

    public int Fruit => Status switch
    {
        <= 5 => 0,
        <= 15 => Status - 5,
        _ => 10 + (Status - 15),
    };

    /// <summary>Coins set among the leaves.</summary>
    public int CrownCoins => Status switch
    {
        <= 10 => 0,
        <= 15 => Status - 10,
        <= 19 => 5 + 2 * (Status - 15),
        _ => 20,
    };

    /// <summary>Coins hanging on threads under the crown.</summary>
    public int HangingCoins => Status switch
    {
        <= 15 => 0,
        <= 19 => 2 * (Status - 15),
        _ => 12,
    };

    public int Sparkles => Status switch
    {
        <= 15 => 0,
        <= 19 => 3 + (Status - 16),
        _ => 10,
    };

    public int Roots => Status switch
    {
        <= 10 => 0,
        <= 13 => 2,
        <= 16 => 3,
        <= 19 => 4,
        _ => 5,
    };

    public bool Glows => Status == TreeArt.Statuses;

    public float FruitRadius => 20 + Status * 0.7f;

    public float CoinRadius => 24 + Status * 0.6f;
}
