using System.Text;
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

[Collection(LoomCollection.Name)]
public sealed class ArchiveServiceTests : IDisposable
{
    private const string Entry = "PlayerPrefsDataSource";
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static ArchiveService Archive => ArchiveService.Instance!;

    private static string Stored => Preferences.Shared.GetString(Entry, "<none>");

    /// <summary>Drops the service and loads the archive again from the preference store.</summary>
    private void Reload()
    {
        ArchiveService.Dispose();
        _rig.Step();
    }

    /// <summary>The preference store lists no keys; its file does.</summary>
    private static List<string> StoredKeys()
    {
        Preferences.Shared.Save();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Preferences.Shared.FilePath!));
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    [Fact]
    public void AFirstRunReadsDefaultsAndTheFirstAutosaveWritesAnEmptyDocument()
    {
        Assert.Equal(1, Archive.GetInt("TouchLevel", 1));
        Assert.Equal("<none>", Stored);
        _rig.Step(1f, 2);
        Assert.Equal("<none>", Stored);
        _rig.Step(1f);
        Assert.Equal("{}", Stored);
    }

    [Fact]
    public void ASetIsReadBackAtOnceAndReachesStorageOnlyAtTheNextWrite()
    {
        Archive.SetInt("TouchLevel", 4);
        Assert.Equal(4, Archive.GetInt("TouchLevel", 1));
        Assert.Equal("<none>", Stored);
        Archive.Save();
        Assert.Equal("{\"TouchLevel\":4}", Stored);
    }

    [Fact]
    public void TheCompactDocumentKeepsFirstStoredOrderAndReplacesInPlace()
    {
        Archive.SetInt("TouchLevel", 2);
        Archive.SetInt("TouchCount", 120);
        Archive.SetFloat("Money", 1500f);
        Archive.SetInt("TouchLevel", 3);
        Archive.Save();
        Assert.Equal("{\"TouchLevel\":3,\"TouchCount\":120,\"Money\":1500.0}", Stored);

        Reload();
        Archive.SetString("Extra", "x");
        Archive.SetInt("TouchCount", 121);
        Archive.Save();
        Assert.Equal("{\"TouchLevel\":3,\"TouchCount\":121,\"Money\":1500.0,\"Extra\":\"x\"}", Stored);
    }

    [Theory]
    [InlineData(1500f, "1500.0")]
    [InlineData(0.25f, "0.25")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-0f, "-0.0")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    [InlineData(1.17549435e-38f, "1.1754944E-38")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void FloatsAreWrittenInTheirShortestExactFormAndReadBack(float value, string text) => RoundTrip(value, text);

    [Theory]
    [InlineData("中文 text", "\"中文 text\"")]
    [InlineData("quote \" and \\ slash", "\"quote \\\" and \\\\ slash\"")]
    [InlineData("line\nbreak\ttab\r", "\"line\\nbreak\\ttab\\r\"")]
    [InlineData("bell\u0007", "\"bell\\u0007\"")]
    [InlineData("emoji 🌳", "\"emoji 🌳\"")]
    public void StringsEscapeOnlyQuotesBackslashesAndControlCharacters(string value, string text) => RoundTrip(value, text);

    /// <summary>Stores the value, checks the stored text, and reads it back after a reload.</summary>
    private void RoundTrip<T>(T value, string text)
    {
        Archive.SetValue("v", value);
        Archive.Save();
        Assert.Equal("{\"v\":" + text + "}", Stored);
        Reload();
        Assert.Equal(value, Archive.GetValue<T>("v"));
    }

    [Fact]
    public void HalfASurrogatePairIsWrittenEscapedSoTheTextStaysValidUtf8()
    {
        Archive.SetString("s", "lone " + (char)0xD800 + " half");
        Archive.Save();
        Assert.Equal("{\"s\":\"lone \\ud800 half\"}", Stored);
    }

    [Fact]
    public void AFloatStoredCountIsReadAsAnIntegerBeforeAndAfterAReload()
    {
        Archive.SetFloat("RainCount", 3f);
        Assert.Equal(3, Archive.GetInt("RainCount", 0));
        Archive.Save();
        Reload();
        Assert.Equal(3, Archive.GetInt("RainCount", 0));
    }

    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("2.4999", 2)]
    [InlineData("1e3", 1000)]
    [InlineData("7", 7)]
    [InlineData("\"12\"", 12)]
    [InlineData("\"abc\"", -1)]
    [InlineData("true", -1)]
    [InlineData("1e12", -1)]
    [InlineData("null", -1)]
    public void IntegerReadsRoundDecimalsHalfToEvenAndFallBackToTheDefault(string stored, int expected)
    {
        Preferences.Shared.SetString(Entry, "{\"n\":" + stored + "}");
        Assert.Equal(expected, Archive.GetInt("n", -1));
    }

    [Fact]
    public void NumbersReadAsStringsGiveTheirText()
    {
        Preferences.Shared.SetString(Entry, "{\"LotteryTime\":638000000000000000,\"Money\":1500.0}");
        Assert.Equal("638000000000000000", Archive.GetString("LotteryTime", ""));
        Assert.Equal("1500.0", Archive.GetString("Money"));
        Assert.Null(Archive.GetString("Missing"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("{\"a\":{\"b\":1,\"b\":2}}")]
    [InlineData("{\"a\":1")]
    public void UnreadableTextGivesAnEmptyArchiveButIsKeptAside(string text)
    {
        Preferences.Shared.SetString(Entry, text);
        Assert.Equal(9, Archive.GetInt("a", 9));
        Assert.Contains(_rig.Logged(LogLevel.Error), l => l.Contains(Entry));
        Archive.SetInt("a", 1);
        Archive.Save();
        Assert.Equal("{\"a\":1}", Stored);
        var backups = StoredKeys().Where(k => k.StartsWith(Entry + ".unreadable-")).ToList();
        Assert.Equal(text, Preferences.Shared.GetString(Assert.Single(backups)));
    }

    [Fact]
    public void AnEmptyEntryIsAnEmptyArchiveWithNothingToKeep()
    {
        Preferences.Shared.SetString(Entry, "");
        Assert.Equal(0, Archive.GetInt("a"));
        Assert.DoesNotContain(StoredKeys(), k => k.Contains("unreadable"));
    }

    [Fact]
    public void ResetWritesAnEmptyDocumentAtOnce()
    {
        Archive.SetInt("TouchLevel", 4);
        Archive.Save();
        Archive.Reset();
        Assert.Equal("{}", Stored);
        Assert.Equal(1, Archive.GetInt("TouchLevel", 1));
    }

    [Fact]
    public void AutosaveFollowsScaledTickerTimeAndStopsWhileTheTickerIsPaused()
    {
        Archive.SetInt("a", 1);
        TickerService.Instance!.Pause = true;
        _rig.Step(1f, 5);
        Assert.Equal("<none>", Stored);
        TickerService.Instance.Pause = false;
        TickerService.Instance.TimeScale = 3f;
        _rig.Step(1f);
        Assert.Equal("{\"a\":1}", Stored);
    }

    [Fact]
    public void PauseResumeAndQuitEachWriteTheArchive()
    {
        Archive.SetInt("step", 1);
        _rig.Backend.IsPaused = true;
        _rig.Step();
        Assert.Equal("{\"step\":1}", Stored);
        Archive.SetInt("step", 2);
        _rig.Backend.IsPaused = false;
        _rig.Step();
        Assert.Equal("{\"step\":2}", Stored);
        Archive.SetInt("step", 3);
        _rig.Host.Shutdown();
        Assert.Equal("{\"step\":3}", Stored);
    }

    [Fact]
    public void TheArchiveStaysReachableAfterTheQuitCallback()
    {
        var first = Archive;
        _rig.Host.Shutdown();
        ArchiveService.Dispose();
        _rig.Step();
        Assert.NotNull(ArchiveService.Instance);
        Assert.NotSame(first, ArchiveService.Instance);
    }

    private sealed class Reward
    {
        public string Name = "";
        public int Count { get; set; }
        private int Hidden { get; } = 5;
        public int Peek() => Hidden;
    }

    [Fact]
    public void OtherObjectsAreStoredAsNestedValuesOfTheirPublicMembers()
    {
        Archive.SetValue("PaypalRewardsItem0", new Reward { Name = "奖励", Count = 2 });
        Archive.Save();
        Assert.Equal("{\"PaypalRewardsItem0\":{\"Count\":2,\"Name\":\"奖励\"}}", Stored);
        var back = Archive.GetValue<Reward>("PaypalRewardsItem0")!;
        Assert.Equal(("奖励", 2), (back.Name, back.Count));
    }

    private sealed class Loop
    {
        public Loop? Self { get; set; }
    }

    [Fact]
    public void AValueWithoutAJsonFormIsSilentlyNotStored()
    {
        Archive.SetInt("kept", 1);
        var loop = new Loop();
        loop.Self = loop;
        Archive.SetValue("kept", loop);
        Archive.SetValue("loop", loop);
        Archive.Save();
        Assert.Equal("{\"kept\":1}", Stored);
        Assert.Empty(_rig.Logged(LogLevel.Error));
    }

    [Fact]
    public void SwitchingToTheFileSourceWritesTheOldSourceThenLoadsTheFile()
    {
        Archive.SetInt("OnlyInPrefs", 1);
        Directory.CreateDirectory(Path.Combine(_rig.DataPath, "Archive"));
        File.WriteAllText(Path.Combine(_rig.DataPath, "Archive", "archive.json"), "{\"InFile\":2}");
        Archive.SetDataSource(new ArchiveService.FileDataSource());
        Assert.Equal("{\"OnlyInPrefs\":1}", Stored);
        Assert.Equal(0, Archive.GetInt("OnlyInPrefs"));
        Assert.Equal(2, Archive.GetInt("InFile"));
    }

    [Fact]
    public void TheFileSourceStartsEmptyWhenTheFileIsMissingAndAutosavesToIt()
    {
        Archive.SetInt("Gone", 1);
        Archive.SetDataSource(new ArchiveService.FileDataSource());
        Assert.Equal(0, Archive.GetInt("Gone"));
        Archive.SetInt("TouchLevel", 3);
        _rig.Step(1f, 3);
        Assert.Equal("{\"TouchLevel\":3}", File.ReadAllText(Path.Combine(_rig.DataPath, "Archive", "archive.json")));
    }

    [Fact]
    public void InDevelopmentBuildsTheFileIsIndentedAndItsReadsAndWritesAreLogged()
    {
        AppInfo.IsDevelopmentBuild = true;
        var file = Path.Combine(_rig.DataPath, "Archive", "archive.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"a\":1}");
        Archive.SetDataSource(new ArchiveService.FileDataSource());
        Archive.SetValue("b", new { x = 1.5f, list = new[] { 1, 2 }, empty = new { } });
        Archive.Save();
        Assert.Equal("{\n  \"a\": 1,\n  \"b\": {\n    \"x\": 1.5,\n    \"list\": [\n      1,\n      2\n    ],\n    \"empty\": {}\n  }\n}",
            File.ReadAllText(file));
        Assert.Contains("数据获取成功:{\"a\":1}", _rig.Logged(LogLevel.Info));
        Assert.Contains("数据保存成功", _rig.Logged(LogLevel.Info));
    }

    [Fact]
    public void AnUnreadableFileIsKeptByteForByteBesideTheNewArchive()
    {
        var file = Path.Combine(_rig.DataPath, "Archive", "archive.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        byte[] broken = [0x7B, 0x22, 0xFF, 0xFE, 0x22];
        File.WriteAllBytes(file, broken);
        Archive.SetDataSource(new ArchiveService.FileDataSource());
        Archive.SetInt("fresh", 1);
        Archive.Save();
        Assert.Equal("{\"fresh\":1}", File.ReadAllText(file));
        var backup = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "archive.json.unreadable-*"));
        Assert.Equal(broken, File.ReadAllBytes(backup));
    }
}
