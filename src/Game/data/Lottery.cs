namespace Configs;

/// <summary>One sector of the lucky wheel.</summary>
public class Lottery
{
    public Lottery(int awardstype, int awardscount, int probability)
    {
        Awardstype = awardstype;
        Awardscount = awardscount;
        Probability = probability;
    }

    /// <summary>Kind of prize: 1 money, 2 manure, 3 rain.</summary>
    public int Awardstype { get; set; }

    /// <summary>Amount of the prize.</summary>
    public int Awardscount { get; set; }

    /// <summary>Relative weight of the sector in the draw.</summary>
    public int Probability { get; set; }
}
