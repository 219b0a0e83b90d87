/// <summary>
/// Stocks of rain and manure and the manure used so far. The counts are integers but are stored as
/// floating-point numbers, the form existing archives hold; reads turn them back into integers.
/// </summary>
public sealed class MaterialModel : PlayerModel
{
    private const string RainCountKey = "RainCount";
    private const string ManureCountKey = "ManureCount";
    private const string UseManureCountKey = "UseManureCount";

    private int _rainCount;
    private int _manureCount;
    private int _useManureCount;

    public MaterialModel()
    {
        RainCount = Archive.GetInt(RainCountKey, 0);
        ManureCount = Archive.GetInt(ManureCountKey, 0);
        UseManureCount = Archive.GetInt(UseManureCountKey, 0);
        SaveOnEveryChange();
    }

    public int RainCount
    {
        get => _rainCount;
        set => Assign(ref _rainCount, value);
    }

    public int ManureCount
    {
        get => _manureCount;
        set => Assign(ref _manureCount, value);
    }

    public int UseManureCount
    {
        get => _useManureCount;
        set => Assign(ref _useManureCount, value);
    }

    public override void Save()
    {
        Archive.SetFloat(RainCountKey, RainCount);
        Archive.SetFloat(ManureCountKey, ManureCount);
        Archive.SetFloat(UseManureCountKey, UseManureCount);
    }
}
