namespace Configs;

/// <summary>One tree level of the balance table.</summary>
public class Tree
{
    public Tree(int treeupvideo, int treestatus)
    {
        Treeupvideo = treeupvideo;
        Treestatus = treestatus;
    }

    /// <summary>Manure uses that fill the tree bar at this level.</summary>
    public int Treeupvideo { get; set; }

    /// <summary>Index of the tree picture shown at this level (1 to 20).</summary>
    public int Treestatus { get; set; }
}
