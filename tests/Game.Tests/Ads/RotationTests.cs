/*
 * Checks how OpenRules picks the serving ad provider from weights, daily show counts, load
 * failures and a default, with the state kept as JSON in Preferences, and how UnionAdsHelper acts
 * on that choice. Many tests store a record, start a rule from remote JSON, and then mix GetAds
 * with Shown and LoadFailed. Counts to start from have to be stored before Initialize, which
 * merges them with the configuration. A maximum reached by Shown or LoadFailed takes effect only
 * with the next request. The tests at the end go through the facade and play videos loaded over
 * Orchard.
 */
using System.Globalization;
using System.Text.Json;
using AdMeld.Common;
using AdMeld.Rule;
using AdMeld;
using TapTree.Engine.Platform;
using TapTree.Game.Tests.Framework;
using TapTree.Sdks.Orchard;
using TapTree.Sdks.Presentation;

namespace TapTree.Game.Tests.Ads;

public sealed class RotationTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>The rule with the name of its serving provider in reach of a test.</summary>
    private sealed class Rules(string defaultName, string remote) : OpenRules(defaultName, remote)
    {
        /// <summary>
        /// Reading this makes a request: GetAds may switch provider or start a new day before it
        /// returns. The name comes from finding the returned instance in _AdsList, and "-" stands
        /// for no provider.
        /// </summary>
        public string Serving => GetAds() is { } ads ? _AdsList.First(p => p.Value == ads).Key : "-";
    }

    /// <summary>
    /// Builds the JSON by joining text, without escaping, so names must not hold quotes or
    /// backslashes. With no entries it still yields a valid, empty AdsList.
    /// </summary>
    private static string Remote(string defaultName, params string[] entries) =>
        $$"""{"DefaultName":"{{defaultName}}","AdsList":[{{string.Join(",", entries)}}]}""";

    /// <summary>Stores today's counts as an earlier run left them.</summary>
    private void StoreCounts(params (string Name, int Count)[] counts)
    {
        var list = string.Join(",", counts.Select(c => $$"""{"Name":"{{c.Name}}","Count":{{c.Count}}}"""));
        // Today's key is needed: with an earlier Time the rule treats the record as expired and
        // the counts go back to zero.
        Preferences.Shared.SetString(CountCycleAdsRules.StoreKey, $$"""{"Time":"{{CountCycleAdsRules.TodayKey()}}","AdsList":[{{list}}]}""");
    }

    /// <summary>
    /// A call without arguments picks this overload, which reads; the ones with parameters further
    /// down write a record.
    /// </summary>
    private static CountCycleAdsRules.CountCycleAdsRulesData Stored() =>
        JsonSerializer.Deserialize<CountCycleAdsRules.CountCycleAdsRulesData>(Preferences.Shared.GetString(CountCycleAdsRules.StoreKey))!;

    private Rules Start(string remote, string defaultName = "")
    {
        var rules = new Rules(defaultName, remote);
        rules.Initialize();
        return rules;
    }

    /// <summary>
    /// In the row with b at 19, b serves, s raises it to 20, and the next g finds b full and moves
    /// to a. With a success among the failures, the four before it are forgotten and the one after
    /// makes 1 of 5, so b stays. An entry of weight 0 is passed over by rotation and serves only
    /// when named as the default. A lone entry that fills up while serving stays on, but one
    /// already full at the start is not chosen.
    /// </summary>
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
            // A token without a case is silently passed over, so a mistyped script shows up only
            // through the servings.
            switch (step)
            {
                case "g": seen.Add(rules.Serving); break;
                case "s": rules.Shown(); break;
                case "f": rules.LoadFailed(); break;
                case "d": _rig.Now = _rig.Now.AddDays(1); break;
            }
        }
        // Assert.True with a message, so that a failing row is named together with both sequences.
        Assert.True(servings == string.Join(" ", seen), $"{@case}: expected {servings}, saw {string.Join(" ", seen)}");
    }

    [Fact]
    public void StoredOrderIsByWeightWithRotationNumbersDefaulted()
    {
        // solo has weight 3 and comes first; b and a tie at 1 and come out in reverse of the
        // remote order. An entry without maxima is stored with 20 shows and 5 failures.
        Start(Remote("", """{"Name":"solo","Type":"GoogleAds","Weight":3}""", Entry("a", 1), Entry("b", 1)));
        var stored = Stored();
        Assert.Equal(["solo", "b", "a"], stored.AdsList.Select(e => e.Name));
        Assert.Equal((3, 20, 5, 0), (stored.AdsList[0].Weight, stored.AdsList[0].MaxSuccessCount, stored.AdsList[0].MaxFailCount, stored.AdsList[0].Count));
        Assert.Equal(CountCycleAdsRules.TodayKey(), stored.Time);
    }

    /// <summary>
    /// Runs the typed payload through the wire serialiser, so a change in the names or shapes of
    /// the fields used breaks here. Maxima left unset become the defaults: g keeps its 9 failures
    /// and gets 20 shows, u keeps its 3 shows.
    /// </summary>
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

    /// <summary>
    /// A minute before the day ends the key is still that of 00:00: the time of day is cut off.
    /// DateTime.Ticks ignores the time zone, so the expected number does not depend on the machine.
    /// </summary>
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
        // b goes from 19 to 20 here, but it is replaced only by the next read of Serving.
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
        // Writes behind the rule's back: b is full in the stored record only, and the next request
        // must already move to a.
        Preferences.Shared.SetString(CountCycleAdsRules.StoreKey, JsonSerializer.Serialize(stored));
        Assert.Equal("a", rules.Serving);

        Preferences.Shared.SetString(CountCycleAdsRules.StoreKey, "garbage");
        // The unreadable record is replaced by a new one before the show is counted, so the counts
        // add up to 1 and the 20 stored earlier is gone.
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
        // b stands at 20 and could not serve today; that it serves once the clock has moved shows
        // the count was cleared. The log line carries the new key first, then the old.
        Assert.Equal("b", rules.Serving);
        Assert.Contains("CountCycleAdsRules 次数过期" + CountCycleAdsRules.TodayKey() + " " + yesterday, _rig.Loom.Logged());
        Assert.All(Stored().AdsList, e => Assert.Equal(0, e.Count));
    }

    /// <summary>
    /// Three sources each give a part of b: the test flag comes from the local entry, the count of
    /// 4 from the record, the weight of 2 from the remote entry. That weight also puts b first,
    /// hence index 0 for the default.
    /// </summary>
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

    /// <summary>
    /// Bad JSON must end in a log line and an uninitialised rule, not in an exception out of
    /// Initialize.
    /// </summary>
    [Fact]
    public void AnUnreadableRemoteConfigurationIsLoggedAndLeavesNoAds()
    {
        var rules = Start("{not json");
        Assert.Contains(_rig.Loom.Logged(), l => l.StartsWith("CountCycleAdsRules 远程解析错误", StringComparison.Ordinal));
        Assert.False(rules.IsInitialize());
    }

    /// <summary>
    /// x has the highest weight and so sits at index 0, but its type has no provider. Start alone
    /// removes it from the record and moves on, before a request is made.
    /// </summary>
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
        // The first round has no rule at all, the second a rule without entries; the facade must
        // treat both as nothing to show. The bare calls at the end of the loop pass by not
        // throwing.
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

    /// <summary>A remote entry with ids the first network can load on an Android device.</summary>
    private static string Entry(string name, int weight, string type = "GoogleAds", string extra = "") =>
        "{\"Name\":\"" + name + "\",\"Type\":\"" + type + "\",\"Weight\":" + weight + extra +
        ",\"AppID\":{\"Android\":\"app-" + name + "\"},\"RewardedVideoID\":{\"Android\":\"vid-" + name +
        "\"},\"InterstitialID\":{\"Android\":\"int-" + name + "\"},\"BannerID\":{\"Android\":\"ban-" + name + "\"}}";


    /// <summary>
    /// Worked out here rather than taken from TodayKey, so the rule's own key is checked against an
    /// independent one.
    /// </summary>
    private static string Key(DateTime day) => day.Date.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>Leaves a record of today as an earlier run of the game would have stored it.</summary>
    private void Stored(params (string Name, int Count)[] counts) => Stored(Key(_rig.Now), counts);

    /// <summary>
    /// Takes the day key as given, which lets a test leave a record from an earlier day.
    /// </summary>
    private static void Stored(string time, params (string Name, int Count)[] counts)
    {
        var list = string.Join(",", counts.Select(c => $$"""{"Name":"{{c.Name}}","Count":{{c.Count}}}"""));
        // The storage key and field names are spelled out, so renaming them in the rule, which
        // would orphan records already stored, fails these tests.
        Preferences.Shared.SetString("CountCycleAdsRulesData", $$"""{"Time":"{{time}}","AdsList":[{{list}}]}""");
    }

    /// <summary>
    /// Reads the raw JSON instead of the rule's data class, so field names and types are checked as
    /// stored.
    /// </summary>
    private static JsonElement Record() => JsonDocument.Parse(Preferences.Shared.GetString("CountCycleAdsRulesData")).RootElement;

    private static string[] StoredNames() => Record().GetProperty("AdsList").EnumerateArray().Select(e => e.GetProperty("Name").GetString()!).ToArray();

    private static int Count(string name) =>
        Record().GetProperty("AdsList").EnumerateArray().Single(e => e.GetProperty("Name").GetString() == name).GetProperty("Count").GetInt32();

    /// <summary>The serving provider's name as the provider itself knows it, or "-" without one.</summary>
    private static string NameOf(IAds? ads) => ads == null ? "-" : ((AdsConfigBuilder.AdsConfig)ads.GetAdsIDs()).Name!;

    private static OpenRules Started(string remote, string defaultName = "")
    {
        var rule = new OpenRules(defaultName, remote);
        rule.Initialize();
        return rule;
    }

    /// <summary>
    /// Each script step: r = a request (who serves is recorded), s = the serving provider's video
    /// started, f = it failed to load a video.
    /// </summary>
    public static TheoryData<string, string, string, (string, int)[], string, string> Scripts => new()
    {
        { "b weighs 2, a 1: b first", Remote("", Entry("a", 1), Entry("b", 2)), "", [], "r", "b" },
        { "equal weights: the later one first", Remote("", Entry("a", 1), Entry("b", 1)), "", [], "r", "b" },
        { "the 20th video is still b's, the next request goes to a", Remote("", Entry("a", 1), Entry("b", 2)), "", [("b", 18)], "r s r s r r", "b b a a" },
        { "4 failures keep b, the 5th moves on", Remote("", Entry("a", 1), Entry("b", 2)), "", [], "r f f f f r f r r", "b b a a" },
        { "a success in between sets the failures back", Remote("", Entry("a", 1), Entry("b", 2)), "", [], "r f f f f s f f f f r f r", "b b a" },
        { "a lower maximum of failures from the remote entry", Remote("", Entry("a", 1), Entry("b", 2, extra: ",\"MaxFailCount\":2")), "", [], "r f r f r", "b b a" },
        { "every entry at its maximum: the default a, kept without quota", Remote("a", Entry("a", 1), Entry("b", 2), Entry("c", 3)), "", [("a", 20), ("b", 20), ("c", 19)], "r s r s r r", "c a a a" },
        { "all exhausted at start: the default a", Remote("a", Entry("a", 1), Entry("b", 2)), "", [("a", 20), ("b", 20)], "r r", "a a" },
        { "the exhausted current one is the default: it stays", Remote("b", Entry("a", 1), Entry("b", 2)), "", [("a", 20), ("b", 19)], "r s r r", "b b b" },
        { "the constructor's default when the remote names none", Remote("", Entry("a", 1), Entry("b", 2)), "a", [("a", 20), ("b", 19)], "r s r", "b a" },
        { "weight 0 is never rotated to", Remote("", Entry("a", 0), Entry("b", 1)), "", [("b", 19)], "r s r r", "b b b" },
        { "weight 0 serves as the default", Remote("a", Entry("a", 0), Entry("b", 1)), "", [("b", 19)], "r s r", "b a" },
        { "weight 0 default with quota elsewhere: rotation wins", Remote("a", Entry("a", 0), Entry("b", 1)), "", [], "r", "b" },
        { "one entry, exhausted while serving, stays", Remote("", Entry("a", 1)), "", [("a", 19)], "r s r s r", "a a a" },
        { "one entry never fails over", Remote("", Entry("a", 1)), "", [], "r f f f f f r", "a a" },
        { "a type without a provider is dropped and the next serves", Remote("", Entry("x", 5, "IronSourceAds"), Entry("b", 1)), "", [], "r r", "b b" },
        { "a type name no network has is dropped", Remote("", Entry("b", 2), Entry("x", 5, "Unknown")), "", [], "r", "b" },
        { "no remote configuration: nobody", "", "", [], "r", "-" },
        { "remote configuration that is not JSON: nobody", "{\"AdsList\":[", "", [], "r", "-" },
    };

    /// <summary>
    /// In the row with b at 18, r gives b, s makes 19, r is still b, s makes 20, and the next two r
    /// give a. With MaxFailCount 2, the first failure keeps b and the second sends the next r to a.
    /// When c is the last to fill up, the default a serves although it is at 20, and a further show
    /// does not dislodge it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void RequestsAreServedAsTheCountsWeightsAndDefaultDecide(string @case, string remote, string defaultName,
        (string, int)[] counts, string script, string serving)
    {
        Stored(counts);
        var rule = Started(remote, defaultName);
        var seen = new List<string>();
        foreach (var step in script.Split(' '))
        {
            // Whatever is neither r nor s counts as a failure, so a mistyped token changes the
            // script instead of being ignored.
            if (step == "r") seen.Add(NameOf(rule.GetAds()));
            else if (step == "s") rule.Shown();
            else rule.LoadFailed();
        }
        Assert.True(serving == string.Join(" ", seen), $"{@case}: expected {serving}, got {string.Join(" ", seen)}");
    }

    [Fact]
    public void TheStoredRecordHoldsTodayAndEveryProviderInServingOrderWithItsFullConfiguration()
    {
        // c leads with 7, and the tied b and a follow in reverse order. The entry for c names no
        // MaxFailCount, count or test flag, and the record fills them in as 5, 0 and false.
        var rule = Started(Remote("", Entry("a", 1), Entry("b", 1), """{"Name":"c","Type":"UnityAds","Weight":7,"MaxSuccessCount":3}"""));
        Assert.Equal(3, rule.GetConfigCount());
        var record = Record();
        Assert.Equal(Key(_rig.Now), record.GetProperty("Time").GetString());
        Assert.Equal(["c", "b", "a"], StoredNames());
        var c = record.GetProperty("AdsList")[0];
        Assert.Equal(("UnityAds", 7, 3, 5, 0, false),
            (c.GetProperty("Type").GetString(), c.GetProperty("Weight").GetInt32(), c.GetProperty("MaxSuccessCount").GetInt32(),
                c.GetProperty("MaxFailCount").GetInt32(), c.GetProperty("Count").GetInt32(), c.GetProperty("IsTest").GetBoolean()));
        // Ids that the remote entry leaves out are stored as empty strings for both platforms, not
        // as null or missing fields.
        foreach (var field in new[] { "AppID", "BannerID", "RewardedVideoID", "InterstitialID", "NativeAdID" })
            Assert.Equal(("", ""), (c.GetProperty(field).GetProperty("Android").GetString(), c.GetProperty(field).GetProperty("IOS").GetString()));
        var a = record.GetProperty("AdsList")[2];
        Assert.Equal(("a", "vid-a", 20), (a.GetProperty("Name").GetString(), a.GetProperty("RewardedVideoID").GetProperty("Android").GetString(),
            a.GetProperty("MaxSuccessCount").GetInt32()));
    }

    [Fact]
    public void TodaysKeyCountsTicksToLocalMidnight()
    {
        _rig.Now = new DateTime(2020, 1, 1, 0, 0, 1, DateTimeKind.Local);
        Started(Remote("", Entry("a", 1)));
        Assert.Equal("637134336000000000", Record().GetProperty("Time").GetString());
        Assert.Equal("637134336000000000", CountCycleAdsRules.TodayKey());
    }

    [Fact]
    public void AStartedVideoIsCountedAtOnceAndTheStoredCountGoverns()
    {
        // The counts are given in another order than the configuration and are matched by name.
        // gone has no remote entry, so it disappears from the record.
        Stored(("b", 3), ("a", 11), ("gone", 9));
        var rule = Started(Remote("", Entry("a", 1), Entry("b", 2)));
        Assert.Equal((3, 11), (Count("b"), Count("a")));
        Assert.DoesNotContain("gone", StoredNames());
        // No request came before this: Initialize has already picked b, so the show is counted for
        // b.
        rule.Shown();
        Assert.Equal(4, Count("b"));
        Assert.Contains("CountCycleAdsRules 广告成功一次b 4 20", _rig.Loom.Logged());

        // The record, not a copy in memory, decides: another writer exhausting b moves the rotation on.
        var text = Preferences.Shared.GetString("CountCycleAdsRulesData").Replace("\"Count\":4", "\"Count\":20");
        // Only b stands at 4, a being at 11, so the replacement in the text changes b alone.
        Preferences.Shared.SetString("CountCycleAdsRulesData", text);
        Assert.Equal("a", NameOf(rule.GetAds()));
    }

    [Fact]
    public void FailuresAreLoggedWithTheCountBeforeAndAreNotStored()
    {
        var rule = Started(Remote("", Entry("a", 1), Entry("b", 2)));
        rule.GetAds();
        var before = Preferences.Shared.GetString("CountCycleAdsRulesData");
        rule.LoadFailed();
        rule.LoadFailed();
        // The line gives the count before the failure and the maximum: 0 of 5, then 1 of 5, while
        // FailCount says 2 afterwards.
        Assert.Equal(["CountCycleAdsRules 广告失败一次b 0 5", "CountCycleAdsRules 广告失败一次b 1 5"],
            _rig.Loom.Logged().Where(l => l.StartsWith("CountCycleAdsRules 广告失败一次", StringComparison.Ordinal)));
        Assert.Equal(2, rule.FailCount);
        Assert.Equal(before, Preferences.Shared.GetString("CountCycleAdsRulesData"));
    }

    [Fact]
    public void SwitchingAwayLogsAndDestroysTheProviderLeftBehind()
    {
        Stored(("b", 19));
        var rule = Started(Remote("", Entry("a", 1), Entry("b", 2)));
        var b = rule.GetAds()!;
        Assert.Equal("b", NameOf(b));
        Assert.True(b.IsInitialize());
        // Shown raises b to 20; the switch to a, with b destroyed, comes with the GetAds that
        // follows.
        rule.Shown();
        var a = rule.GetAds()!;
        Assert.Equal("a", NameOf(a));
        Assert.False(b.IsInitialize());
        var logs = _rig.Loom.Logged();
        Assert.Contains("CountCycleAdsRules 已经满成功上限b", logs);
        Assert.Contains("CountCycleAdsRules 切换下一个平台a", logs);
        Assert.Contains("初始化GoogleAds广告 a", logs);
    }

    [Fact]
    public void AfterLocalMidnightTheFirstRequestStartsTheDayAfreshFromTheTop()
    {
        // Two seconds before midnight, so the 3 seconds added below land at 00:00:01 of the next
        // day.
        _rig.Now = new DateTime(2026, 3, 14, 23, 59, 58, DateTimeKind.Local);
        Stored(("b", 19));
        var rule = Started(Remote("", Entry("a", 1), Entry("b", 2)));
        rule.GetAds();
        rule.Shown();
        var a = rule.GetAds()!;
        Assert.Equal("a", NameOf(a));
        rule.Shown();

        var yesterday = Key(_rig.Now);
        _rig.Now = _rig.Now.AddSeconds(3);
        var first = rule.GetAds();
        Assert.Equal("b", NameOf(first));
        Assert.Contains("CountCycleAdsRules 次数过期" + Key(_rig.Now) + " " + yesterday, _rig.Loom.Logged());
        Assert.Equal(Key(_rig.Now), Record().GetProperty("Time").GetString());
        Assert.Equal((0, 0), (Count("a"), Count("b")));
        // Yesterday's last provider is left behind like any other: it no longer loads or reports.
        Assert.False(a.IsInitialize());
        Assert.True(first!.IsInitialize());
        // The expiry is logged once: after the reset the record carries the new key and matches
        // again.
        Assert.Equal(1, _rig.Loom.Logged().Count(l => l.StartsWith("CountCycleAdsRules 次数过期", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARecordLeftFromAnEarlierDayIsStartedAfresh()
    {
        var yesterday = Key(_rig.Now.AddDays(-1));
        // Both are at 20 and would have no quota left today; the old Time alone makes the rule
        // clear them.
        Stored(yesterday, ("b", 20), ("a", 20));
        var rule = Started(Remote("", Entry("a", 1), Entry("b", 2)));
        Assert.Equal("b", NameOf(rule.GetAds()));
        Assert.Contains("CountCycleAdsRules 次数过期" + Key(_rig.Now) + " " + yesterday, _rig.Loom.Logged());
        Assert.Equal((0, 0), (Count("a"), Count("b")));
    }

    /// <summary>
    /// Three ways to have no usable record: empty text, text that is no JSON, and valid JSON whose
    /// Time is a number where the rule stores a string. Each ends in the same reset.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"Time\":5}")]
    public void AMissingOrUnreadableRecordIsReplacedByOneForToday(string stored)
    {
        Preferences.Shared.SetString("CountCycleAdsRulesData", stored);
        var rule = Started(Remote("", Entry("a", 1)));
        Assert.Equal("a", NameOf(rule.GetAds()));
        Assert.Equal(Key(_rig.Now), Record().GetProperty("Time").GetString());
        Assert.Contains(_rig.Loom.Logged(), l => l.StartsWith("CountCycleAdsRules 重置 {", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMergeLogsItsStepsAndTheRemoteEntryKeepsTheLocalTestFlag()
    {
        Stored(("a", 2));
        var remote = Remote("a", Entry("a", 1), Entry("n", 2));
        var rule = new OpenRules("", remote);
        // The local a differs from the remote one in type and test flag, so the record shows which
        // side wins for each.
        rule.Initialize([new AdsConfigBuilder("a", AdsConfigBuilder.AdsType.UnityAds).SetIsTest(true).Build()!]);
        var logs = _rig.Loom.Logged();
        Assert.Contains("CountCycleAdsRules 更新配置", logs);
        Assert.Contains("CountCycleAdsRules 远程数据" + remote, logs);
        Assert.Contains(logs, l => l.StartsWith("CountCycleAdsRules 更新本地ID配置a {", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.StartsWith("CountCycleAdsRules 增加ID配置n {", StringComparison.Ordinal));
        Assert.Contains("CountCycleAdsRules a更新本地计数2", logs);
        Assert.Contains("CountCycleAdsRules  排序", logs);
        Assert.Contains(logs, l => l.StartsWith("CountCycleAdsRules 更新本地数据{", StringComparison.Ordinal));
        Assert.Contains("CountCycleAdsRules 切换平台", logs);
        // n weighs 2 against 1 and has quota, so it serves although a is the default.
        Assert.Contains("CountCycleAdsRules 切换下一个平台n", logs);
        var a = Record().GetProperty("AdsList").EnumerateArray().Single(e => e.GetProperty("Name").GetString() == "a");
        // The remote entry replaces the local one, type included, but the test flag is the local one.
        Assert.Equal(("GoogleAds", true, 2), (a.GetProperty("Type").GetString(), a.GetProperty("IsTest").GetBoolean(), a.GetProperty("Count").GetInt32()));
    }

    [Fact]
    public void ADroppedEntryIsLoggedAsAnInvalidIndex()
    {
        var rule = Started(Remote("", Entry("x", 5, "VungleAds"), Entry("b", 1)));
        Assert.Contains("CountCycleAdsRules 无效的索引0不存在x", _rig.Loom.Logged());
        Assert.Equal(["b"], StoredNames());
        Assert.Equal("b", NameOf(rule.GetAds()));
    }

    [Fact]
    public void ARemoteTextThatIsNotJsonIsLoggedAndLeavesTheRuleEmpty()
    {
        var rule = Started("{\"AdsList\":[");
        Assert.Contains(_rig.Loom.Logged(), l => l.StartsWith("CountCycleAdsRules 远程解析错误", StringComparison.Ordinal));
        Assert.False(rule.IsInitialize());
        Assert.Null(rule.GetAds());
    }

    // ---- through the facade, over the real providers and networks ----

    private OpenRules OnFacade(string remote)
    {
        var rule = Started(remote);
        UnionAdsHelper.Instance.SetAdsRules(rule);
        return rule;
    }

    /// <summary>
    /// No text and a well-formed but empty configuration have to look alike to the caller: false
    /// inside the call, nothing on screen, and no second answer later.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"DefaultName\":\"\",\"AdsList\":[]}")]
    public void WithAnEmptyRemoteConfigurationVideosAreRefusedBeforeTheCallReturns(string remote)
    {
        var rule = OnFacade(remote);
        Assert.False(rule.IsInitialize());
        var facade = UnionAdsHelper.Instance;
        Assert.False(facade.IsRewardedVideoAvailable());
        var answers = new List<bool>();
        facade.ShowRewardedVideo(answers.Add);
        Assert.Equal([false], answers);
        _rig.Settle();
        Assert.Equal([false], answers);
        Assert.Null(SdkOverlay.Top);
    }

    [Fact]
    public void TheTwentiethVideoIsServedByTheOldProviderAndTheNextRequestMovesOn()
    {
        Stored(("b", 19));
        var rule = OnFacade(Remote("", Entry("a", 1), Entry("b", 2)));
        var facade = UnionAdsHelper.Instance;
        var b = rule.GetAds()!;
        _rig.StepUntil(facade.IsRewardedVideoAvailable);

        var answers = new List<bool>();
        facade.ShowRewardedVideo(answers.Add);
        Assert.IsType<VideoAdScreen>(SdkOverlay.Top);
        // The count rises to 20 as the video starts, without a step of the loop or an answer, and
        // b stays alive until the next request.
        Assert.Equal((20, 0), (Count("b"), Count("a")));
        Assert.True(b.IsInitialize());

        // The next request, during the video: a serves and b is destroyed, yet b's video still answers.
        Assert.False(facade.IsRewardedVideoAvailable());
        Assert.Equal("a", NameOf(rule.GetAds()));
        Assert.False(b.IsInitialize());
        _rig.WatchAndClose(16);
        _rig.AwaitAnswer(answers);
        Assert.Equal([true], answers);
        // The reward arrives when a already serves; it must be counted neither for a nor a second
        // time for b.
        Assert.Equal((20, 0), (Count("b"), Count("a")));
    }

    /// <summary>
    /// The count follows the start, not the reward: it is 1 before the video has been watched and
    /// stays 1 after the false answer.
    /// </summary>
    [Fact]
    public void AVideoClosedEarlyPaysNothingButWasCountedWhenItStarted()
    {
        var rule = OnFacade(Remote("", Entry("a", 1)));
        var facade = UnionAdsHelper.Instance;
        _rig.StepUntil(facade.IsRewardedVideoAvailable);
        var answers = new List<bool>();
        facade.ShowRewardedVideo(answers.Add);
        Assert.Empty(answers);
        Assert.Equal(1, Count("a"));
        _rig.WatchAndClose(6);
        _rig.AwaitAnswer(answers);
        Assert.Equal([false], answers);
        Assert.Equal(1, Count("a"));
        Assert.Equal("a", NameOf(rule.GetAds()));
    }

    [Fact]
    public void AskingWhileNothingIsLoadedCountsNeitherAShowNorAFailure()
    {
        // Thirty seconds keep the loads unfinished during the test, and MaxFailCount 1 makes b so
        // sensitive that a single counted failure would hand over to a.
        OrchardAds.Settings.LoadLatency = TimeSpan.FromSeconds(30);
        var rule = OnFacade(Remote("", Entry("a", 1), Entry("b", 2, extra: ",\"MaxFailCount\":1")));
        _rig.Step(2);
        for (var i = 0; i < 4; i++) Assert.False(UnionAdsHelper.Instance.IsRewardedVideoAvailable());
        Assert.Equal((0, 0), (Count("a"), Count("b")));
        Assert.Equal(0, rule.FailCount);
        Assert.Equal("b", NameOf(rule.GetAds()));
        Assert.DoesNotContain(_rig.Loom.Logged(), l => l.StartsWith("CountCycleAdsRules 广告失败一次", StringComparison.Ordinal));
    }

    [Fact]
    public void FiveFailedLoadsOfTheNetworkMoveTheNextRequestOn()
    {
        OrchardAds.Settings.FillRate = 0;
        var rule = OnFacade(Remote("", Entry("a", 1), Entry("b", 2)));
        bool Logged(string text) => _rig.Loom.Logged().Contains(text);
        void PlayUntil(string text)
        {
            // Two clocks run here. The retry pauses pass with the stepped time, 0.25 seconds a
            // turn, and before the fifth attempt they add up to 1 + 2 + 4 + 8 = 15 seconds. Loads
            // end on the network's own thread in real time, so each turn sleeps briefly and the
            // deadline is in real time too.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!Logged(text))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException(text);
                _rig.Step(1, 0.25f);
                Thread.Sleep(2);
            }
        }

        // "3 5" marks the fourth failure, since the line gives the count before it, and b must
        // still serve. "4 5" marks the fifth, which fills the maximum.
        PlayUntil("CountCycleAdsRules 广告失败一次b 3 5");
        Assert.Equal("b", NameOf(rule.GetAds()));
        PlayUntil("CountCycleAdsRules 广告失败一次b 4 5");
        // An interstitial request sets off the switch just as a video request does.
        UnionAdsHelper.Instance.ShowInterstitial();
        Assert.Contains("CountCycleAdsRules 已经满失败上限b", _rig.Loom.Logged());
        Assert.Equal("a", NameOf(rule.GetAds()));
    }
}
