using System.Globalization;

/// <summary>
/// The cash balance and the number of calendar days on which the game was played, with the done marks
/// of the cash-out tasks. Every save first counts today as a login day if it is a new one.
/// </summary>
public sealed class PaypalModel : PlayerModel
{
    private const string PaypalKey = "Paypal";
    private const string LoginCountKey = "LoginCount";
    private const string LoginLastTimeKey = "LoginLastTime";
    private const string TaskKey = "PaypalTask";

    /// <summary>Far above any balance the game pays out; kept so the balance stays readable.</summary>
    public const float MaxPaypal = 1e9f;

    private float _paypal;
    private int _loginCount;
    private bool _updatingLogin;

    public PaypalModel()
    {
        Paypal = StoredNumber.Amount(Archive, PaypalKey, MaxPaypal);
        LoginCount = StoredNumber.Integer(Archive, LoginCountKey, 0, 0, int.MaxValue);
        UpdateLogin();
        SaveOnEveryChange();
    }

    public float Paypal
    {
        get => _paypal;
        set => Assign(ref _paypal, StoredNumber.Amount(value, MaxPaypal));
    }

    /// <summary>Calendar days played; they need not be consecutive.</summary>
    public int LoginCount
    {
        get => _loginCount;
        set => Assign(ref _loginCount, StoredNumber.Count(_loginCount, value));
    }

    /// <summary>
    /// Counts today once when it lies after the stored day. A device date before the stored day resets the
    /// count to 1 and keeps the stored day.
    /// </summary>
    public void UpdateLogin()
    {
        // The count change below saves, and a save runs this again. With the date set backwards each run
        // would reset the count once more and save again without end, so the save it causes skips it.
        if (_updatingLogin) return;
        _updatingLogin = true;
        try
        {
            CountLoginDay();
        }
        finally
        {
            _updatingLogin = false;
        }
    }

    private void CountLoginDay()
    {
        var stored = Archive.GetString(LoginLastTimeKey, "0");
        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var last))
        {
            // A damaged day must not stop the game from starting: it counts as none, so today is a new day.
            TapTree.Engine.Platform.Log.Warning($"The saved {LoginLastTimeKey} \"{stored}\" is not a day; today counts as a new one");
            last = 0;
        }
        var today = LocalCalendar.TodayTicks();
        if (last == today) return;
        if (last < today)
        {
            Archive.SetString(LoginLastTimeKey, today.ToString(CultureInfo.InvariantCulture));
            LoginCount += 1;
        }
        else
        {
            LoginCount = 1;
        }
        // Kept beside the day at once: at construction no save follows, and a restart on the same day
        // would otherwise find the day counted but the count without it.
        Archive.SetInt(LoginCountKey, LoginCount);
    }

    /// <summary>True when the cash-out task of that index is marked done.</summary>
    public bool TaskStatus(int index) => Archive.GetInt(TaskKeyOf(index), 0) == 1;

    public void ChangeTaskStatus(int index, bool status) => Archive.SetInt(TaskKeyOf(index), status ? 1 : 0);

    private static string TaskKeyOf(int index) => TaskKey + index.ToString(CultureInfo.InvariantCulture);

    public override void Save()
    {
        UpdateLogin();
        Archive.SetFloat(PaypalKey, Paypal);
        Archive.SetInt(LoginCountKey, LoginCount);
    }
}
