/// <summary>
/// Stocks of rain and manure and the manure used so far. The counts are integers but are stored as
/// floating-point numbers, the form existing archives hold; reads turn them back into integers.
/// </summary>
public sealed class MaterialModel : PlayerModel
{
    private const string RainCountKey = "RainCount";
    private const string ManureCountKey = "ManureCount";
    private const string UseManureCountKey = "UseManureCount";

    /// <summary>The most rain or manure a saved archive may hold: what the menu's badge can show.</summary>
    public const int MaxStock = 9999;

    private int _rainCount;
    private int _manureCount;
    private int _useManureCount;

    public MaterialModel()
    {
        RainCount = StoredNumber.Integer(Archive, RainCountKey, 0, 0, MaxStock, storedAsFloat: true);
        ManureCount = StoredNumber.Integer(Archive, ManureCountKey, 0, 0, MaxStock, storedAsFloat: true);
        UseManureCount = StoredNumber.Integer(Archive, UseManureCountKey, 0, 0, int.MaxValue, storedAsFloat: true);
        SaveOnEveryChange();
    }

    public int RainCount
    {
        get => _rainCount;
        set => Assign(ref _rainCount, StoredNumber.Count(_rainCount, value));
    }

    public int ManureCount
    {
        get => _manureCount;
        set => Assign(ref _manureCount, StoredNumber.Count(_manureCount, value));
    }

    public int UseManureCount
    {
        get => _useManureCount;
        set => Assign(ref _useManureCount, StoredNumber.Count(_useManureCount, value));
    }

    public override void Save()
    {
        Archive.SetFloat(RainCountKey, RainCount);
        Archive.SetFloat(ManureCountKey, ManureCount);
        Archive.SetFloat(UseManureCountKey, UseManureCount);
    }
}
