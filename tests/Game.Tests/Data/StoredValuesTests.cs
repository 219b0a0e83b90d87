/*
 * Feeds damaged or extreme numbers to the models, first through the stored archive text and then
 * through their setters. A log listener collects the warnings about saved values, so a test can
 * tell a silent load from a repaired one. The store has to be filled before a model is first read,
 * because reading it is what loads and repairs the value.
 */
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Data;

/// <summary>Saved numbers the game cannot use (hand edits, a damaged file, an older bug) are brought into range once, with a warning.</summary>
public sealed class StoredValuesTests : IDisposable
{
    private readonly ModelsRig _rig = new();
    private readonly List<string> _warnings = new();
    private readonly IDisposable _listener;

    /// <summary>
    /// Only warnings that begin with "The saved" are kept, so other log output cannot upset the
    /// counts.
    /// </summary>
    public StoredValuesTests() =>
        _listener = Log.Listen((level, text) => { if (level == LogLevel.Warning && text.StartsWith("The saved", StringComparison.Ordinal)) _warnings.Add(text); });

    /// <summary>
    /// The listener goes first, so nothing logged while the rig shuts down reaches the list.
    /// </summary>
    public void Dispose()
    {
        _listener.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The readers take the rig as an argument, so no model is touched until the test has filled
    /// the store. Their results are boxed, so an expected value must have the property's exact
    /// type: 0f for money, 0 for a count.
    /// </summary>
    private static readonly Func<ModelsRig, object> TreeLevel = r => r.Model<TreeModel>().TreeLevel;
    private static readonly Func<ModelsRig, object> TouchLevel = r => r.Model<TouchModel>().TouchLevel;
    private static readonly Func<ModelsRig, object> TouchCount = r => r.Model<TouchModel>().TouchCount;
    private static readonly Func<ModelsRig, object> Money = r => r.Model<MoneyModel>().Money;
    private static readonly Func<ModelsRig, object> Rain = r => r.Model<MaterialModel>().RainCount;
    private static readonly Func<ModelsRig, object> Cash = r => r.Model<PaypalModel>().Paypal;

    /// <summary>
    /// The second column is raw JSON placed after the key. NaN and the infinities are quoted
    /// because JSON has no number form for them. Text that is no number at all, "abc", reads as 0
    /// without a warning, unlike "NaN".
    /// </summary>
    public static TheoryData<string, string, object, bool> Cases => new()
    {
        { "TreeLevel", "0", 1, true },
        { "TreeLevel", "-3", 1, true },
        { "TreeLevel", "301", 300, true },
        { "TreeLevel", "\"NaN\"", 1, true },
        { "TreeLevel", "12", 12, false },
        { "TouchLevel", "-5", 1, true },
        { "TouchLevel", "1e300", Configs.Data.Touch.Count, true },
        { "TouchLevel", "1488", 1488, false },
        { "TouchCount", "-1", 0, true },
        { "TouchCount", "2147483647", int.MaxValue, false },
        { "Money", "\"NaN\"", 0f, true },
        { "Money", "\"Infinity\"", 0f, true },
        { "Money", "\"-Infinity\"", 0f, true },
        { "Money", "1e300", MoneyModel.MaxMoney, true },
        { "Money", "-500", 0f, true },
        { "Money", "1500.25", 1500.25f, false },
        { "RainCount", "2147483647", MaterialModel.MaxStock, true },
        { "RainCount", "\"abc\"", 0, false },
        { "Paypal", "\"NaN\"", 0f, true },
        { "Paypal", "2.5", 2.5f, false },
    };

    /// <summary>
    /// Every key not named here, which in the table is only "Paypal", reads the cash.
    /// </summary>
    private static Func<ModelsRig, object> Reader(string key) => key switch
    {
        "TreeLevel" => TreeLevel,
        "TouchLevel" => TouchLevel,
        "TouchCount" => TouchCount,
        "Money" => Money,
        "RainCount" => Rain,
        _ => Cash,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AValueOutOfRangeIsReplacedByTheNearestValidOneWithOneWarningAndStaysFixed(string key, string stored, object expected, bool warned)
    {
        // Doubled braces stand for single ones in the interpolated string, so a case gives text
        // such as {"TreeLevel":301,"LoginLastTime":"..."}, which must then read as 300.
        Preferences.Shared.SetString("PlayerPrefsDataSource", $"{{\"{key}\":{stored},\"LoginLastTime\":\"{_rig.Now.Date.Ticks}\"}}");
        Assert.Equal(expected, Reader(key)(_rig));
        Assert.Equal(warned ? 1 : 0, _warnings.Count);
        if (warned) Assert.Contains(key, _warnings[0]);

        // The valid value is what is written back: the next start reads it without a word.
        _rig.Restart();
        // The first start's warning is dropped, so the check below judges only the second reading.
        _warnings.Clear();
        Assert.Equal(expected, Reader(key)(_rig));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void TheMainScreenValuesOfARepairedArchiveCanBeUsed()
    {
        Preferences.Shared.SetString("PlayerPrefsDataSource", "{\"TreeLevel\":0,\"TouchLevel\":-5,\"Money\":\"NaN\"}");
        var tree = _rig.Model<TreeModel>();
        var touch = _rig.Model<TouchModel>();
        Assert.Equal(1, tree.GetTreeStatus());
        Assert.Equal(0f, tree.GetTreeProgress());
        // The stored touch level of -5 becomes 1, whose values are in row 0.
        Assert.Equal(Configs.Data.Touch[0].Touchmoney, touch.GetTocuhMoney());
        // A comparison with NaN is false, so this also fails if the stored "NaN" survived as the
        // money.
        Assert.True(touch.GetTocuhUpMoney() > _rig.Model<MoneyModel>().Money, "an upgrade is not free");
    }

    [Fact]
    public void CountersStopAtTheirLimitInsteadOfWrappingAndAmountsNeverBecomeNaN()
    {
        var touch = _rig.Model<TouchModel>();
        // Two additions reach the limit and three more try to pass it. In default unchecked
        // arithmetic int.MaxValue + 1 is already negative when the setter receives it, so the
        // setter has to recognise the wrap and cannot simply compare with an upper limit.
        touch.TouchCount = int.MaxValue - 2;
        for (var i = 0; i < 5; i++) touch.TouchCount += 1;
        Assert.Equal(int.MaxValue, touch.TouchCount);
        var material = _rig.Model<MaterialModel>();
        // MaxStock limits a count that is loaded, not one that is assigned: the material count may
        // stand at int.MaxValue here.
        material.RainCount = int.MaxValue;
        material.RainCount += 3;
        Assert.Equal(int.MaxValue, material.RainCount);
        // Going down stays as it was: a count may be lowered, also below zero by the game's own rules.
        material.ManureCount = 2;
        material.ManureCount -= 5;
        Assert.Equal(-3, material.ManureCount);

        var money = _rig.Model<MoneyModel>();
        // Money has its ceiling on assignment too, and NaN, which would spoil every later sum,
        // becomes 0.
        money.Money = float.MaxValue;
        money.Money += float.MaxValue;
        Assert.Equal(MoneyModel.MaxMoney, money.Money);
        money.Money = float.NaN;
        Assert.Equal(0f, money.Money);

        // The touch count at its limit is a valid saved value, so it comes back unchanged after
        // the restart.
        _rig.Restart();
        Assert.Equal(int.MaxValue, _rig.Model<TouchModel>().TouchCount);
    }
}
