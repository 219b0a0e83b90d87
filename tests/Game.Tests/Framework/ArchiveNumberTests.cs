/*
 * Checks numbers that are set repeatedly under one key of the archive, by comparing typed reads,
 * the exact stored JSON text and nodes taken out earlier. The tests share the ArchiveService
 * singleton, and its values reach the preference entry behind Stored once Save runs. xUnit builds
 * a new instance of the class for each case, so each gets its own LoomRig, disposed afterwards.
 * The reload test disposes the service, and the next Archive access must then read from storage.
 */
using System.Text.Json.Nodes;
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

/// <summary>
/// Number members that later sets rewrite in place: every read, the stored text and copies taken out
/// of the archive see the number of the latest set, whatever kind of value the key held before.
/// </summary>
public sealed class ArchiveNumberTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static ArchiveService Archive => ArchiveService.Instance!;

    private static string Stored => Preferences.Shared.GetString("PlayerPrefsDataSource", "<none>");

    /// <summary>
    /// The third column is raw JSON text, so strings and NaN, which JSON has no number for, carry
    /// their own quotes.
    /// </summary>
    public static TheoryData<string, Action<ArchiveService>, string> Sequences => new()
    {
        { "int over int", a => { a.SetInt("k", 5); a.SetInt("k", -12); }, "-12" },
        { "float over int", a => { a.SetInt("k", 5); a.SetFloat("k", 2f); }, "2.0" },
        { "int over float", a => { a.SetFloat("k", 2.5f); a.SetInt("k", 3); }, "3" },
        { "float over float", a => { a.SetFloat("k", 2.5f); a.SetFloat("k", 1500.25f); }, "1500.25" },
        { "string over int", a => { a.SetInt("k", 5); a.SetString("k", "奖励"); }, "\"奖励\"" },
        { "int over string", a => { a.SetString("k", "x"); a.SetInt("k", 9); }, "9" },
        { "NaN over float", a => { a.SetFloat("k", 2.5f); a.SetFloat("k", float.NaN); }, "\"NaN\"" },
        { "float over NaN", a => { a.SetFloat("k", float.NaN); a.SetFloat("k", 0.1f); }, "0.1" },
        { "long over int", a => { a.SetInt("k", 5); a.SetValue("k", 638000000000000000L); }, "638000000000000000" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheLatestSetIsWhatIsReadAndStored(string name, Action<ArchiveService> sets, string stored)
    {
        // Neighbours on both sides show that k keeps its place and that a longer or shorter number
        // leaves the members around it intact.
        Archive.SetInt("before", 1);
        sets(Archive);
        Archive.SetInt("after", 2);
        Archive.Save();
        Assert.True(Stored == "{\"before\":1,\"k\":" + stored + ",\"after\":2}", $"{name}: {Stored}");
        // GetString returns the bare text, so the JSON quotes come off first: "\"NaN\"" is
        // compared as NaN.
        Assert.Equal(stored.Trim('"'), Archive.GetString("k"));
    }

    [Fact]
    public void NumbersReadAsEveryKindAfterInPlaceRewrites()
    {
        Archive.SetFloat("Money", 1f);
        Archive.SetFloat("Money", 2.5f);
        Assert.Equal(2.5f, Archive.GetFloat("Money"));
        Assert.Equal(2.5, Archive.GetValue("Money", 0.0));
        // 2.5 lies midway between 2 and 3, and integer reads round halves to the even one.
        Assert.Equal(2, Archive.GetInt("Money"));
        Assert.Equal(2.5m, Archive.GetValue("Money", 0m));

        Archive.SetInt("TouchCount", 1);
        Archive.SetInt("TouchCount", 399);
        Assert.Equal(399, Archive.GetInt("TouchCount"));
        Assert.Equal(399L, Archive.GetValue("TouchCount", 0L));
        Assert.Equal(399f, Archive.GetFloat("TouchCount"));
    }

    [Fact]
    public void ACopyTakenOutOrSetUnderAnotherKeyDoesNotFollowLaterSets()
    {
        Archive.SetInt("TouchCount", 10);
        var copy = Archive.GetValue<JsonNode?>("TouchCount");
        // The node now sits in the caller's hands and under Mirror, and neither may share state
        // with TouchCount.
        Archive.SetValue("Mirror", copy);
        Archive.SetInt("TouchCount", 11);

        Assert.Equal(10, copy!.GetValue<int>());
        Assert.Equal(10, Archive.GetInt("Mirror"));
        Assert.Equal(11, Archive.GetInt("TouchCount"));
    }

    [Fact]
    public void NumbersRewrittenInPlaceSurviveAReload()
    {
        Archive.SetInt("TouchCount", 1);
        Archive.SetFloat("Money", 0.3f);
        Archive.SetInt("TouchCount", 250);
        Archive.SetFloat("Money", 4321.5f);
        Archive.Save();
        ArchiveService.Dispose();
        _rig.Step();
        Assert.Equal(250, Archive.GetInt("TouchCount"));
        Assert.Equal(4321.5f, Archive.GetFloat("Money"));
        // This set replaces a number that came from parsed text, and the member must still keep
        // its first place.
        Archive.SetInt("TouchCount", 251);
        Archive.Save();
        Assert.Equal("{\"TouchCount\":251,\"Money\":4321.5}", Stored);
    }
}
