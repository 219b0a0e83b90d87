using System.Text.Json;
using AdMeld;
using AdMeld.Common;
using AdMeld.Rule;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Ads;

[Collection(LoomCollection.Name)]
public sealed class RotationTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>The rule with the name of its serving provider in reach of a test.</summary>
    private sealed class Rules(string defaultName, string remote) : OpenRules(defaultName, remote)
    {
        public string Serving => GetAds() is { } ads ? _AdsList.First(p => p.Value == ads).Key : "-";
    }

    private static string Entry(string name, int weight, string type = "GoogleAds") =>
        "{\"Name\":\"" + name + "\",\"Type\":\"" + type + "\",\"Weight\":" + weight +
        ",\"AppID\":{\"Android\":\"app-" + name + "\"},\"RewardedVideoID\":{\"Android\":\"vid-" + name + "\"}}";

    private static string Remote(string defaultName, params string[] entries) =>
        $$"""{"DefaultName":"{{defaultName}}","AdsList":[{{string.Join(",", entries)}}]}""";

    /// <summary>Stores today's counts as an earlier run left them.</summary>
    private void StoreCounts(params (string Name, int Count)[] counts)
    {
        var list = string.Join(",", counts.Select(c => $$"""{"Name":"{{c.Name}}","Count":{{c.Count}}}"""));
        Preferences.Shared.SetString(CountCycleAdsRules.StoreKey, $$"""{"Time":"{{CountCycleAdsRules.TodayKey()}}","AdsList":[{{list}}]}""");
    }

    private static CountCycleAdsRules.CountCycleAdsRulesData Stored() =>
        JsonSerializer.Deserialize<CountCycleAdsRules.CountCycleAdsRulesData>(Preferences.Shared.GetString(CountCycleAdsRules.StoreKey))!;

    private Rules Start(string remote, string defaultName = "")
    {
        var rules = new Rules(defaultName, remote);
        rules.Initialize();
        return rules;
    }

    public static TheoryData<string, string, (string, int)[], string, string> Cases => new()
    {
        // case, remote configuration, stored counts, script (g: request, s: video shown, f: load failed, d: next day), servings
        { "heavier first", Remote("", Entry("a", 1), Entry("b", 2)), [], "g", "b" },
        { "equal weights reversed", Remote("", Entry("a", 1), Entry("b", 1)), [], "g", "b" },
        { "20th video still served, next switched", Remote("", Entry("a", 1), Entry("b", 2)), [("b", 19)], "g s g", "b a" },
        { "5 load failures switch", Remote("", Entry("a", 1), Entry("b", 2)), [], "g f f f f g f g", "b b a" },
        { "a success resets the failures", Remote("", Entry("a", 1), Entry("b", 2)), [], "g f f f f s f g", "b b" },
        { "all exhausted: default kept without quota", Remote("a", Entry("a", 1), Entry("b", 2)), [("a", 20), ("b", 19)], "g s g g", "b a a" },
        { "weight 0 only as default", Remote("a", Entry("a", 0), Entry("b", 1)), [("b", 19)], "g s g", "b a" },
        { "weight 0 never by rotation", Remote("", Entry("a", 0), Entry("b", 1)), [("b", 19)], "g s g", "b b" },
        { "single entry stays when exhausted", Remote("", Entry("a", 1)), [("a", 19)], "g s g g", "a a a" },
        { "single entry exhausted before it was chosen", Remote("", Entry("a", 1)), [("a", 20)], "g", "-" },
        { "exhausted at start: next with quota", Remote("", Entry("a", 1), Entry("b", 2)), [("b", 20)], "g", "a" },
        { "new day starts from the top", Remote("", Entry("a", 1), Entry("b", 2)), [("b", 20)], "g d g", "a b" },
        { "unknown network skipped", Remote("", Entry("x", 3, "FacebookAds"), Entry("b", 1)), [], "g g", "b b" },
        { "empty remote configuration", "", [], "g", "-" },
        { "unreadable remote configuration", "{not json", [], "g", "-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RotationFollowsCountsFailuresWeightsAndDays(string @case, string remote, (string, int)[] counts, string script, string servings)
    {
        StoreCounts(counts);
        var rules = Start(remote);
        var seen = new List<string>();
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "g": seen.Add(rules.Serving); break;
                case "s": rules.Shown(); break;
                case "f": rules.LoadFailed(); break;
                case "d": _rig.Now = _rig.Now.AddDays(1); break;
            }
        }
        Assert.True(servings == string.Join(" ", seen), $"{@case}: expected {servings}, saw {string.Join(" ", seen)}");
    }

    [Fact]
    public void StoredOrderIsByWeightWithRotationNumbersDefaulted()
    {
        Start(Remote("", """{"Name":"solo","Type":"GoogleAds","Weight":3}""", Entry("a", 1), Entry("b", 1)));
        var stored = Stored();
        Assert.Equal(["solo", "b", "a"], stored.AdsList.Select(e => e.Name));
        Assert.Equal((3, 20, 5, 0), (stored.AdsList[0].Weight, stored.AdsList[0].MaxSuccessCount, stored.AdsList[0].MaxFailCount, stored.AdsList[0].Count));
        Assert.Equal(CountCycleAdsRules.TodayKey(), stored.Time);
    }

    [Fact]
    public void TheBackEndsPayloadWrittenBackToJsonIsReadAsTheRemoteConfiguration()
    {
        var payload = new KorSDK.ReqAds
        {
            DefaultName = "u",
            AdsList =
            [
                new KorSDK.AdsInfo { Name = "u", Type = "UnityAds", Weight = 1, MaxSuccessCount = 3 },
                new KorSDK.AdsInfo { Name = "g", Type = "GoogleAds", Weight = 2, MaxFailCount = 9, RewardedVideoID = new() { Android = "vid-g" } },
            ],
        };
        var rules = Start(TapTree.Wire.Envelope.WriteRecord(payload));
        Assert.Equal("g", rules.Serving);
        var stored = Stored().AdsList;
        Assert.Equal(["g", "u"], stored.Select(e => e.Name));
        Assert.Equal(("vid-g", 9, 20), (stored[0].RewardedVideoID.Android, stored[0].MaxFailCount, stored[0].MaxSuccessCount));
        Assert.Equal(("UnityAds", 3), (stored[1].Type, stored[1].MaxSuccessCount));
    }

    [Fact]
    public void TodaysKeyIsTheTicksOfLocalMidnight()
    {
        _rig.Now = new DateTime(2020, 1, 1, 23, 59, 0, DateTimeKind.Local);
        Assert.Equal("637134336000000000", CountCycleAdsRules.TodayKey());
    }

    [Fact]
    public void SwitchingAwayDestroysTheOldProvider()
    {
        StoreCounts(("b", 19));
        var rules = Start(Remote("", Entry("a", 1), Entry("b", 2)));
        Assert.Equal("b", rules.Serving);
        var old = rules.Made("b")!;
        Assert.True(old.IsInitialize());
        rules.Shown();
        Assert.Equal("a", rules.Serving);
        Assert.False(old.IsInitialize());
        Assert.Equal(20, Stored().AdsList.Single(e => e.Name == "b").Count);
    }

    [Fact]
    public void EveryOperationReadsTheStoredRecordAfresh()
    {
        var rules = Start(Remote("", Entry("a", 1), Entry("b", 2)));
        Assert.Equal("b", rules.Serving);
        var stored = Stored();
        stored.AdsList.Single(e => e.Name == "b").Count = 20;
        Preferences.Shared.SetString(CountCycleAdsRules.StoreKey, JsonSerializer.Serialize(stored));
        Assert.Equal("a", rules.Serving);

        Preferences.Shared.SetString(CountCycleAdsRules.StoreKey, "garbage");
        rules.Shown();
        Assert.Equal(1, Stored().AdsList.Sum(e => e.Count));
        Assert.Contains(_rig.Loom.Logged(), l => l.StartsWith("CountCycleAdsRules 重置 ", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewDayIsLoggedAndStartsEveryCountAtZero()
    {
        StoreCounts(("a", 7), ("b", 20));
        var rules = Start(Remote("", Entry("a", 1), Entry("b", 2)));
        var yesterday = CountCycleAdsRules.TodayKey();
        _rig.Now = _rig.Now.AddDays(1);
        Assert.Equal("b", rules.Serving);
        Assert.Contains("CountCycleAdsRules 次数过期" + CountCycleAdsRules.TodayKey() + " " + yesterday, _rig.Loom.Logged());
        Assert.All(Stored().AdsList, e => Assert.Equal(0, e.Count));
    }

    [Fact]
    public void MergeLogsAndKeepsLocalTestFlagsAndStoredCounts()
    {
        StoreCounts(("b", 4));
        var local = new AdsConfigBuilder("b", AdsConfigBuilder.AdsType.GoogleAds).SetIsTest(true).Build()!;
        var remote = Remote("b", Entry("a", 1), Entry("b", 2));
        var rules = new Rules("", remote);
        rules.Initialize([local]);
        var logs = _rig.Loom.Logged();
        Assert.Contains("CountCycleAdsRules 远程数据" + remote, logs);
        Assert.Contains(logs, l => l.StartsWith("CountCycleAdsRules 增加ID配置a ", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.StartsWith("CountCycleAdsRules 更新本地ID配置b ", StringComparison.Ordinal));
        Assert.Contains("CountCycleAdsRules b更新本地计数4", logs);
        Assert.Contains("CountCycleAdsRules  排序", logs);
        Assert.Contains("找到默认b广告索引为0", logs);
        var b = Stored().AdsList.Single(e => e.Name == "b");
        Assert.Equal((true, 4, 2), (b.IsTest, b.Count, b.Weight));
        Assert.Equal(2, rules.GetConfigCount());
    }

    [Fact]
    public void AnUnreadableRemoteConfigurationIsLoggedAndLeavesNoAds()
    {
        var rules = Start("{not json");
        Assert.Contains(_rig.Loom.Logged(), l => l.StartsWith("CountCycleAdsRules 远程解析错误", StringComparison.Ordinal));
        Assert.False(rules.IsInitialize());
    }

    [Fact]
    public void AnEntryWithoutAProviderIsDroppedForTheDay()
    {
        var rules = Start(Remote("", Entry("x", 3, "FacebookAds"), Entry("b", 1)));
        Assert.Contains("CountCycleAdsRules 无效的索引0不存在x", _rig.Loom.Logged());
        Assert.Equal(["b"], Stored().AdsList.Select(e => e.Name));
        Assert.Equal("b", rules.Serving);
    }

    [Fact]
    public void WithoutRulesOrConfigurationEveryVideoRequestFailsAtOnce()
    {
        var facade = UnionAdsHelper.Instance;
        foreach (var rules in new IAdsRules?[] { null, Start("") })
        {
            facade.SetAdsRules(rules);
            var answer = new VideoAnswer();
            facade.ShowRewardedVideo(answer.Callback);
            Assert.Equal([false], answer.Answers);
            Assert.False(facade.IsRewardedVideoAvailable());
            Assert.False(facade.IsInterstitialAvailable());
            Assert.False(facade.IsBannerAvailable());
            facade.ShowBanner();
            facade.ShowInterstitial();
            facade.HideBanner();
        }
    }
}
