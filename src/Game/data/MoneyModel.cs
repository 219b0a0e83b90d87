/// <summary>The player's in-game money.</summary>
public sealed class MoneyModel : PlayerModel
{
    private const string MoneyKey = "Money";

    /// <summary>More than any play earns (a tap brings at most about 150); kept so the counter stays readable.</summary>
    public const float MaxMoney = 1e12f;

    private float _money;

    public MoneyModel()
    {
        Money = StoredNumber.Amount(Archive, MoneyKey, MaxMoney);
        SaveOnEveryChange();
    }

    public float Money
    {
        get => _money;
        set => Assign(ref _money, StoredNumber.Amount(value, MaxMoney));
    }

    public override void Save() => Archive.SetFloat(MoneyKey, Money);
}
