using Configs;

/// <summary>The tree level and the manure uses toward the next one, read against the tree table.</summary>
public sealed class TreeModel : PlayerModel
{
    private const string TreeLevelKey = "TreeLevel";
    private const string VideoCountKey = "VideoCount";

    private int _treeLevel;
    private int _videoCount;

    public TreeModel()
    {
        TreeLevel = StoredNumber.Integer(Archive, TreeLevelKey, 1, 1, Table.Count);
        VideoCount = StoredNumber.Integer(Archive, VideoCountKey, 0, 0, int.MaxValue);
        SaveOnEveryChange();
    }

    public int TreeLevel
    {
        get => _treeLevel;
        set => Assign(ref _treeLevel, value);
    }

    /// <summary>Manure uses since the last tree level-up.</summary>
    public int VideoCount
    {
        get => _videoCount;
        set => Assign(ref _videoCount, StoredNumber.Count(_videoCount, value));
    }

    private static List<Tree> Table => Data.Tree;

    public bool IsMax() => TreeLevel >= Table.Count;

    /// <summary>Fill of the tree bar; not capped at 1, and still counted at the last level.</summary>
    public float GetTreeProgress() =>
        TreeLevel > Table.Count ? 0f : (float)VideoCount / Table[TreeLevel - 1].Treeupvideo;

    /// <summary>Index of the tree picture; past the table's end, the last row's.</summary>
    public int GetTreeStatus() => (TreeLevel > Table.Count ? Table[^1] : Table[TreeLevel - 1]).Treestatus;

    public override void Save()
    {
        Archive.SetInt(TreeLevelKey, TreeLevel);
        Archive.SetInt(VideoCountKey, VideoCount);
    }
}
