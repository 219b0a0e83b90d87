/// <summary>The player's in-game money.</summary>
public sealed class MoneyModel : PlayerModel
{
    private const string MoneyKey = "Money";

    private float _money;

    public MoneyModel()
    {
        Money = Archive.GetFloat(MoneyKey, 0f);
        SaveOnEveryChange();
    }

    public float Money
    {
        get => _money;
        set => Assign(ref _money, value);
    }

    public override void Save() => Archive.SetFloat(MoneyKey, Money);
}
