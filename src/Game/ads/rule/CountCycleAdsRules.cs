using System.Globalization;
using System.Text.Json;
using AdMeld.Common;
using TapTree.Engine.Platform;

namespace AdMeld.Rule;

/// <summary>
/// The count-cycle rotation: providers ordered by weight serve in turn. The serving provider keeps
/// serving until it has shown its daily maximum of rewarded videos or failed to load a set number of
/// times in a row; then the next provider with quota takes over, or the default when none has.
/// Counts live in the preference store under "CountCycleAdsRulesData", are re-read by every
/// operation, and start afresh on a new local day. Main loop only.
/// </summary>
public partial class CountCycleAdsRules : IAdsRules
{
    public const string StoreKey = "CountCycleAdsRulesData";

    protected int _CurrentIndex = -1;
    protected int _FailCount;
    protected string _DefaultName;
    protected string _RemoteConfig;

    public CountCycleAdsRules(string defaultName, string remoteConfig)
    {
        _DefaultName = defaultName ?? "";
        _RemoteConfig = remoteConfig ?? "";
    }

    /// <summary>Today's key: the ticks of the current local day's midnight, in decimal, on the game's one clock.</summary>
    public static string TodayKey() => LocalCalendar.TodayTicks().ToString(CultureInfo.InvariantCulture);

    public override void Initialize()
    {
        CheckSync();
        GetCurrentAds();
    }

    public override IAds? GetAds()
    {
        if (_ConfigList.Count == 0) return null;
        CheckReset();
        CheckSuccess();
        CheckFail();
        return GetCurrentAds();
    }

    protected override void OnShowBannerSuccess() { }

    protected override void OnShowBannerFail() { }

    protected override void OnShowInterstitialSuccess() { }

    protected override void OnShowInterstitialFail() { }

    protected override void OnShowRewardedVideoSuccess() => Success();

    protected override void OnShowRewardedVideoFail() { }

    protected override void OnRewardBasedVideoFailedToLoad() => Fail();

    // ---- the stored record ----

    protected CountCycleAdsRulesData Load()
    {
        // A missing or unreadable record is replaced by a fresh one for today; Reset writes a readable one.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (TryRead(Preferences.Shared.GetString(StoreKey, ""), out var data)) return data;
            Reset();
        }
        return NewRecord();
    }

    private static bool TryRead(string text, out CountCycleAdsRulesData data)
    {
        data = null!;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            var read = AdsJson.Read<CountCycleAdsRulesData>(text);
            if (read == null || read.AdsList.Any(e => e == null)) return false;
            data = read;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    protected static void Save(CountCycleAdsRulesData data)
    {
        Preferences.Shared.SetString(StoreKey, AdsJson.Write(data));
        // The day's counts must survive a crash, not only a clean quit.
        Preferences.Shared.Save();
    }

    private CountCycleAdsRulesData NewRecord() => new()
    {
        Time = TodayKey(),
        AdsList = _ConfigList.Values.Select(AsInfo).ToList(),
    };

    /// <summary>A configuration as a stored entry with no count: fields copied by name, missing ones at their defaults.</summary>
    private static AdsInfo AsInfo(AdsConfigBuilder.AdsConfig config)
    {
        var info = AdsJson.CopyAs<AdsInfo>(config);
        info.Count = 0;
        return info;
    }

    public void Reset()
    {
        var data = NewRecord();
        Log.Info("CountCycleAdsRules 重置 " + AdsJson.Write(data));
        Save(data);
    }

    public void CheckReset()
    {
        var data = Load();
        var today = TodayKey();
        if (data.Time == today) return;
        var yesterdays = ServingName(data);
        Log.Info("CountCycleAdsRules 次数过期" + today + " " + data.Time);
        Reset();
        CheckSync();
        // The new day chooses afresh from the top; yesterday's provider, if another now serves, is
        // left behind like any other, so its loads, failures and banner stop with it.
        if (yesterdays != null && yesterdays != ServingName(Load()) && _AdsList.TryGetValue(yesterdays, out var left))
            left.Destroy();
    }

    /// <summary>The name of the entry <see cref="_CurrentIndex"/> points at in <paramref name="data"/>, or null.</summary>
    private string? ServingName(CountCycleAdsRulesData data) =>
        _CurrentIndex >= 0 && _CurrentIndex < data.AdsList.Count ? data.AdsList[_CurrentIndex].Name : null;

    // ---- merging configuration and counts ----

    public void CheckSync()
    {
        CheckReset();
        Log.Info("CountCycleAdsRules 更新配置");
        var data = Load();
        Log.Info("CountCycleAdsRules 远程数据" + _RemoteConfig);
        var remote = ReadRemote();

        var merged = new OrderedDictionary<string, AdsInfo>(StringComparer.Ordinal);
        foreach (var (name, config) in _ConfigList) merged[name] = AsInfo(config);
        if (remote != null) MergeRemote(remote, merged);

        foreach (var stored in data.AdsList)
        {
            if (string.IsNullOrEmpty(stored.Name) || !merged.TryGetValue(stored.Name, out var entry)) continue;
            entry.Count = stored.Count;
            Log.Info("CountCycleAdsRules " + stored.Name + "更新本地计数" + stored.Count);
        }

        Log.Info("CountCycleAdsRules  排序");
        // Highest weight first; equal weights in the reverse of their order (a stable ascending sort, reversed).
        var sorted = merged.Values.OrderBy(e => e.Weight).ToList();
        sorted.Reverse();
        data.AdsList = sorted;
        Log.Info("CountCycleAdsRules 更新本地数据" + AdsJson.Write(data));
        Save(data);

        _CurrentIndex = -1;
        SwitchAds();
    }

    private RemoteCountCycleAdsRulesData? ReadRemote()
    {
        if (string.IsNullOrEmpty(_RemoteConfig)) return null;
        try
        {
            return AdsJson.Read<RemoteCountCycleAdsRulesData>(_RemoteConfig);
        }
        catch (JsonException e)
        {
            Log.Warning("CountCycleAdsRules 远程解析错误" + e.Message);
            return null;
        }
    }

    private void MergeRemote(RemoteCountCycleAdsRulesData remote, OrderedDictionary<string, AdsInfo> merged)
    {
        foreach (var entry in remote.AdsList ?? [])
        {
            if (entry?.Name is not { } name) continue;
            var info = AsInfo(entry);
            merged[name] = info;
            if (_ConfigList.TryGetValue(name, out var local))
            {
                info.IsTest = local.IsTest;
                Log.Info("CountCycleAdsRules 更新本地ID配置" + name + " " + AdsJson.Write(info));
            }
            else Log.Info("CountCycleAdsRules 增加ID配置" + name + " " + AdsJson.Write(info));
            _ConfigList[name] = info;
        }
        if (!string.IsNullOrEmpty(remote.DefaultName) && merged.ContainsKey(remote.DefaultName))
            _DefaultName = remote.DefaultName;
    }

    // ---- choosing the serving provider ----

    public void SwitchAds()
    {
        Log.Info("CountCycleAdsRules 切换平台");
        var data = Load();
        _FailCount = 0;
        var list = data.AdsList;
        var n = list.Count;
        var current = _CurrentIndex >= 0 && _CurrentIndex < n ? _CurrentIndex : -1;
        bool mayTakeDefault;
        int rounds;
        if (current == -1)
        {
            mayTakeDefault = true;
            rounds = n + 1;
        }
        else
        {
            var c = list[current];
            mayTakeDefault = c.Count >= c.MaxSuccessCount || c.Weight <= 0;
            rounds = n;
        }
        // A single provider is never switched away from.
        if (rounds < 2) return;

        var defaultIndex = -1;
        for (var i = 1; i < rounds; i++)
        {
            var k = (current + i) % n;
            var candidate = list[k];
            if (candidate.Name == _DefaultName)
            {
                defaultIndex = k;
                Log.Info("找到默认" + _DefaultName + "广告索引为" + k);
            }
            if (candidate.Count < candidate.MaxSuccessCount && candidate.Weight > 0)
            {
                DestroyCurrent(list, current);
                _CurrentIndex = k;
                Log.Info("CountCycleAdsRules 切换下一个平台" + candidate.Name);
                return;
            }
        }
        if (defaultIndex >= 0 && mayTakeDefault)
        {
            DestroyCurrent(list, current);
            _CurrentIndex = defaultIndex;
            Log.Info("CountCycleAdsRules 切换默认平台" + list[defaultIndex].Name);
        }
    }

    private void DestroyCurrent(List<AdsInfo> list, int current)
    {
        if (current < 0 || list[current].Name is not { } name) return;
        GetAdsByName(name)?.Destroy();
    }

    public IAds? GetCurrentAds()
    {
        if (_CurrentIndex < 0) return null;
        var data = Load();
        var n = data.AdsList.Count;
        if (n == 0) return null;
        _CurrentIndex = Math.Abs(_CurrentIndex % n);
        var entry = data.AdsList[_CurrentIndex];
        if (!string.IsNullOrEmpty(entry.Name))
        {
            if (GetAdsByName(entry.Name) is { } ads) return ads;
            Log.Info("CountCycleAdsRules 无效的索引" + _CurrentIndex + "不存在" + entry.Name);
        }
        else Log.Info("CountCycleAdsRules 无效的索引" + _CurrentIndex);
        data.AdsList.RemoveAll(e => e.Name == entry.Name);
        Save(data);
        SwitchAds();
        return null;
    }

    // ---- counting ----

    public void CheckSuccess()
    {
        if (Current(out _) is not { } entry) return;
        if (entry.Count < entry.MaxSuccessCount) return;
        Log.Info("CountCycleAdsRules 已经满成功上限" + entry.Name);
        SwitchAds();
    }

    public void CheckFail()
    {
        if (Current(out _) is not { } entry) return;
        if (_FailCount < entry.MaxFailCount) return;
        Log.Info("CountCycleAdsRules 已经满失败上限" + entry.Name);
        SwitchAds();
    }

    /// <summary>Counts a rewarded video shown by the serving provider.</summary>
    public void Success()
    {
        if (Current(out var data) is not { } entry) return;
        entry.Count++;
        Log.Info("CountCycleAdsRules 广告成功一次" + entry.Name + " " + entry.Count + " " + entry.MaxSuccessCount);
        _FailCount = 0;
        Save(data);
    }

    /// <summary>Counts a load failure of the serving provider; the count lives in memory only.</summary>
    public void Fail()
    {
        if (Current(out var data) is not { } entry) return;
        Log.Info("CountCycleAdsRules 广告失败一次" + entry.Name + " " + _FailCount + " " + entry.MaxFailCount);
        _FailCount++;
        Save(data);
    }

    /// <summary>The serving entry of the freshly loaded record, or null when there is none.</summary>
    private AdsInfo? Current(out CountCycleAdsRulesData data)
    {
        data = null!;
        if (_CurrentIndex < 0) return null;
        data = Load();
        if (data.AdsList.Count == 0) return null;
        _CurrentIndex %= data.AdsList.Count;
        return data.AdsList[_CurrentIndex];
    }
}
