using Configs;

/// <summary>
/// The tap level and the taps toward the next tap award, with the values of the current level's row of
/// the tap table. Past the table's end every value is −1 (the progress 0).
/// </summary>
public sealed class TouchModel : PlayerModel
{
    private const string TouchLevelKey = "TouchLevel";
    private const string TouchCountKey = "TouchCount";

    private int _touchLevel;
    private int _touchCount;

    public TouchModel()
    {
        TouchLevel = StoredNumber.Integer(Archive, TouchLevelKey, 1, 1, Table.Count);
        TouchCount = StoredNumber.Integer(Archive, TouchCountKey, 0, 0, int.MaxValue);
        SaveOnEveryChange();
    }

    public int TouchLevel
    {
        get => _touchLevel;
        set => Assign(ref _touchLevel, value);
    }

    public int TouchCount
    {
        get => _touchCount;
        set => Assign(ref _touchCount, StoredNumber.Count(_touchCount, value));
    }

    private static List<Touch> Table => Data.Touch;

    /// <summary>The current level's row; none past the table's end.</summary>
    private Touch? Row => TouchLevel <= Table.Count ? Table[TouchLevel - 1] : null;

    /// <summary>Money per tap at the current level.</summary>
    public float GetTocuhMoney() => Row?.Touchmoney ?? -1f;

    /// <summary>Money per tap at the next level; −1 at the last level, which the main screen shows as the top.</summary>
    public float GetTocuhNextMoney() => TouchLevel < Table.Count ? Table[TouchLevel].Touchmoney : -1f;

    /// <summary>Price of the next tap level.</summary>
    public float GetTocuhUpMoney() => Row?.Touchupmoney ?? -1f;

    /// <summary>Money award of a full tap bar.</summary>
    public float GetTocuhUpAwardMoney() => Row?.Touchupawardmoney ?? -1f;

    /// <summary>Cash offered on a tap level-up.</summary>
    public float GetTocuhUpAwardPapal() => Row?.Touchupawardpaypal ?? -1f;

    /// <summary>Taps that fill the tap bar.</summary>
    public float GetTouchCount() => Row is { } row ? row.Touchupcount : -1f;

    /// <summary>Fill of the tap bar; not capped at 1.</summary>
    public float GetTouchProgress() => Row is { } row ? (float)TouchCount / row.Touchupcount : 0f;

    public override void Save()
    {
        Archive.SetInt(TouchLevelKey, TouchLevel);
        Archive.SetInt(TouchCountKey, TouchCount);
    }
}
