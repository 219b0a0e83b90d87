/*
 * Exercises the archive from typed sets and reads in memory, through writing one JSON document to
 * the preference entry or to Archive/archive.json, to reloading it and recovering from unreadable
 * content. A typical test sets values through the singleton, causes a write with Save, with rig
 * steps that make the autosave due or with a lifecycle event, and compares the stored text
 * exactly. Tests that need existing content put it in place before the first access to the
 * singleton or before SetDataSource, because that is when it is loaded. The last two tests cover
 * the FileHelper functions for reading files and making folders.
 */
using System.Text;
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

public sealed class ArchiveServiceTests : IDisposable
{
    private const string Entry = "PlayerPrefsDataSource";
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static ArchiveService Archive => ArchiveService.Instance!;

    /// <summary>
    /// The fallback tells an entry that was never written from one that holds an empty document,
    /// "{}".
    /// </summary>
    private static string Stored => Preferences.Shared.GetString(Entry, "<none>");

    /// <summary>Drops the service and loads the archive again from the preference store.</summary>
    private void Reload()
    {
        // Nothing here asks for a write, so callers call Save first. The new instance appears at
        // the next Archive access.
        ArchiveService.Dispose();
        _rig.Step();
    }

    /// <summary>The preference store lists no keys; its file does.</summary>
    private static List<string> StoredKeys()
    {
        // Flushes the preferences to disk first, as the key names are read from the file and not
        // from memory.
        Preferences.Shared.Save();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Preferences.Shared.FilePath!));
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    [Fact]
    public void AFirstRunReadsDefaultsAndTheFirstAutosaveWritesAnEmptyDocument()
    {
        Assert.Equal(1, Archive.GetInt("TouchLevel", 1));
        Assert.Equal("<none>", Stored);
        // The autosave falls due after three seconds of ticker time: two one-second steps must
        // write nothing, and the third writes even though no value was set.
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

    /// <summary>
    /// A key takes its position from its first set. TouchLevel is set again after two other keys
    /// and still comes first in the text.
    /// </summary>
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
        // The new key is set before TouchCount is updated but must end up last, as an update does
        // not move a member that was loaded.
        Archive.SetString("Extra", "x");
        Archive.SetInt("TouchCount", 121);
        Archive.Save();
        Assert.Equal("{\"TouchLevel\":3,\"TouchCount\":121,\"Money\":1500.0,\"Extra\":\"x\"}", Stored);
    }

    /// <summary>
    /// Whole floats keep ".0", so 1500f stays distinguishable from the integer 1500, and negative
    /// zero keeps its sign. Very large and very small values use an exponent. NaN and the
    /// infinities have no JSON number form and are stored as quoted words.
    /// </summary>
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

    /// <summary>
    /// Newline, tab and carriage return have short JSON escapes. The bell character has none and
    /// becomes a four-digit one, while Chinese text and emoji stay as they are.
    /// </summary>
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
        // T comes from the argument, so the value is read back as the same type it was stored as,
        // float or string.
        Archive.SetValue("v", value);
        Archive.Save();
        Assert.Equal("{\"v\":" + text + "}", Stored);
        Reload();
        // The NaN case can pass because xUnit compares through Equals, under which NaN equals
        // itself, unlike with the == operator.
        Assert.Equal(value, Archive.GetValue<T>("v"));
    }

    [Fact]
    public void HalfASurrogatePairIsWrittenEscapedSoTheTextStaysValidUtf8()
    {
        // 0xD800 is the first half of a surrogate pair, which UTF-8 cannot encode alone. Written
        // as an ASCII escape, the character survives and the rest of the text stays encodable.
        Archive.SetString("s", "lone " + (char)0xD800 + " half");
        Archive.Save();
        Assert.Equal("{\"s\":\"lone \\ud800 half\"}", Stored);
    }

    [Fact]
    public void AFloatStoredCountIsReadAsAnIntegerBeforeAndAfterAReload()
    {
        // The first read converts the float held in memory, the second the number parsed from the
        // stored text "3.0", so both conversions must agree.
        Archive.SetFloat("RainCount", 3f);
        Assert.Equal(3, Archive.GetInt("RainCount", 0));
        Archive.Save();
        Reload();
        Assert.Equal(3, Archive.GetInt("RainCount", 0));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4, and a quoted number is
    /// parsed. Other text, a boolean, null and 1e12, which exceeds the int range, give the default.
    /// The default is -1, a result that none of the convertible rows expects, so a fallback cannot
    /// pass for a conversion.
    /// </summary>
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
        // The number's own text is returned and not a reformatted value: the long keeps all its
        // digits and 1500.0 keeps its ".0".
        Preferences.Shared.SetString(Entry, "{\"LotteryTime\":638000000000000000,\"Money\":1500.0}");
        Assert.Equal("638000000000000000", Archive.GetString("LotteryTime", ""));
        Assert.Equal("1500.0", Archive.GetString("Money"));
        Assert.Null(Archive.GetString("Missing"));
    }

    /// <summary>
    /// The rows cover text that is no JSON, a root that is not an object, a repeated member at the
    /// root, a repeated member in a nested object, and a document cut short. The duplicates matter
    /// because the text is otherwise well formed and must still be refused as a whole.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("{\"a\":{\"b\":1,\"b\":2}}")]
    [InlineData("{\"a\":1")]
    public void UnreadableTextGivesAnEmptyArchiveButIsKeptAside(string text)
    {
        // Stored before the singleton is first touched, so that the load itself meets the bad
        // text.
        Preferences.Shared.SetString(Entry, text);
        Assert.Equal(9, Archive.GetInt("a", 9));
        Assert.Contains(_rig.Logged(LogLevel.Error), l => l.Contains(Entry));
        Archive.SetInt("a", 1);
        Archive.Save();
        Assert.Equal("{\"a\":1}", Stored);
        // The backup key ends in a suffix the test does not predict, so it is found by its prefix.
        // Assert.Single also proves that the load and the later save together leave one backup.
        var backups = StoredKeys().Where(k => k.StartsWith(Entry + ".unreadable-")).ToList();
        Assert.Equal(text, Preferences.Shared.GetString(Assert.Single(backups)));
    }

    [Fact]
    public void AnEmptyEntryIsAnEmptyArchiveWithNothingToKeep()
    {
        Preferences.Shared.SetString(Entry, "");
        Assert.Equal(0, Archive.GetInt("a"));
        // A backup would show up as a key containing "unreadable", so the stored key names prove
        // that none was made.
        Assert.DoesNotContain(StoredKeys(), k => k.Contains("unreadable"));
    }

    /// <summary>
    /// No Save follows Reset, so the "{}" must be written by Reset itself. The read of the default
    /// then shows that memory was cleared too.
    /// </summary>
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
        // Five seconds would pass the three-second autosave period if paused time counted.
        _rig.Step(1f, 5);
        Assert.Equal("<none>", Stored);
        TickerService.Instance.Pause = false;
        // At triple speed, one real second counts as three ticker seconds, which is just enough to
        // make the autosave due.
        TickerService.Instance.TimeScale = 3f;
        _rig.Step(1f);
        Assert.Equal("{\"a\":1}", Stored);
    }

    /// <summary>
    /// Each event gets its own number, so the stored text shows which one wrote last. The pause
    /// flag is only noticed in the step after it changes, while Shutdown writes without a further
    /// step.
    /// </summary>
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
        // Kept so that the last assertion can tell a newly made service from the old one handed
        // out again.
        var first = Archive;
        _rig.Host.Shutdown();
        ArchiveService.Dispose();
        _rig.Step();
        Assert.NotNull(ArchiveService.Instance);
        Assert.NotSame(first, ArchiveService.Instance);
    }

    /// <summary>
    /// Mixes a public field, a public property and a private property to pin down what is stored.
    /// Only the public two may appear, and Hidden must be missing from the text.
    /// </summary>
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
        // Properties come before fields: Count precedes Name although Name is declared first.
        Assert.Equal("{\"PaypalRewardsItem0\":{\"Count\":2,\"Name\":\"奖励\"}}", Stored);
        var back = Archive.GetValue<Reward>("PaypalRewardsItem0")!;
        Assert.Equal(("奖励", 2), (back.Name, back.Count));
    }

    /// <summary>
    /// An instance can refer to itself, and such a cycle has no finite JSON form.
    /// </summary>
    private sealed class Loop
    {
        public Loop? Self { get; set; }
    }

    [Fact]
    public void AValueWithoutAJsonFormIsSilentlyNotStored()
    {
        Archive.SetInt("kept", 1);
        var loop = new Loop();
        // From here the value is cyclic. Setting it over an existing key must leave the old 1 in
        // place, and setting it under a new key must not create a member, both without an error in
        // the log.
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
        // WriteAllText does not create missing folders, so the folder has to exist before the file
        // is planted.
        Directory.CreateDirectory(Path.Combine(_rig.DataPath, "Archive"));
        File.WriteAllText(Path.Combine(_rig.DataPath, "Archive", "archive.json"), "{\"InFile\":2}");
        // The switch saves to the old source before it loads from the new one. The value set above
        // therefore reaches the preferences without a Save call, then disappears from memory.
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
        // Three seconds make the autosave due, and the text must land in the file, which shows
        // that the timer writes to the current source and not to the one it started with.
        _rig.Step(1f, 3);
        Assert.Equal("{\"TouchLevel\":3}", File.ReadAllText(Path.Combine(_rig.DataPath, "Archive", "archive.json")));
    }

    [Fact]
    public void InDevelopmentBuildsTheFileIsIndentedAndItsReadsAndWritesAreLogged()
    {
        // Has to be set before the switch below, as the file is read and the read is logged inside
        // SetDataSource.
        AppInfo.IsDevelopmentBuild = true;
        var file = Path.Combine(_rig.DataPath, "Archive", "archive.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"a\":1}");
        Archive.SetDataSource(new ArchiveService.FileDataSource());
        // Nests an array and an empty object to fix the layout: array elements take a line each,
        // while an object without members stays "{}" on one line.
        Archive.SetValue("b", new { x = 1.5f, list = new[] { 1, 2 }, empty = new { } });
        Archive.Save();
        Assert.Equal("{\n  \"a\": 1,\n  \"b\": {\n    \"x\": 1.5,\n    \"list\": [\n      1,\n      2\n    ],\n    \"empty\": {}\n  }\n}",
            File.ReadAllText(file));
        // The log repeats the text as it was in the file, compact here, and not the indented form
        // written later.
        Assert.Contains("数据获取成功:{\"a\":1}", _rig.Logged(LogLevel.Info));
        Assert.Contains("数据保存成功", _rig.Logged(LogLevel.Info));
    }

    [Fact]
    public void AnUnreadableFileIsKeptByteForByteBesideTheNewArchive()
    {
        var file = Path.Combine(_rig.DataPath, "Archive", "archive.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The bytes 0xFF and 0xFE never occur in valid UTF-8. A backup made by decoding and
        // encoding the text again would differ, so the comparison below works on bytes.
        byte[] broken = [0x7B, 0x22, 0xFF, 0xFE, 0x22];
        File.WriteAllBytes(file, broken);
        Archive.SetDataSource(new ArchiveService.FileDataSource());
        Archive.SetInt("fresh", 1);
        Archive.Save();
        Assert.Equal("{\"fresh\":1}", File.ReadAllText(file));
        var backup = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "archive.json.unreadable-*"));
        Assert.Equal(broken, File.ReadAllBytes(backup));
    }

    /// <summary>Drops the service and makes it again, so it loads from the preference store.</summary>
    private static ArchiveService Reloaded()
    {
        // Saves first, unlike Reload, so callers need no Save of their own. They must go on with
        // the returned instance, because the one they held has been disposed.
        ArchiveService.Instance!.Save();
        ArchiveService.Dispose();
        return ArchiveService.Instance!;
    }

    [Fact]
    public void AFirstRunReadsDefaultsUntilTheFirstAutosaveWritesTheDocument()
    {
        var archive = ArchiveService.Instance!;
        Assert.Equal(1, archive.GetInt("TouchLevel", 1));
        Assert.Equal("<none>", Stored);
        // All three seconds pass in one call. After this write the count starts again, so the set
        // below needs another three seconds to reach storage.
        _rig.Step(1f, 3);
        Assert.Equal("{}", Stored);

        archive.SetInt("TouchLevel", 4);
        Assert.Equal(4, archive.GetInt("TouchLevel", 1));
        Assert.Equal("{}", Stored);
        _rig.Step(1f, 3);
        Assert.Equal("""{"TouchLevel":4}""", Stored);
    }

    [Fact]
    public void TheCompactFormKeepsFirstStoredOrderAndWritesFloatsWithAPoint()
    {
        var archive = ArchiveService.Instance!;
        archive.SetInt("TouchLevel", 1);
        archive.SetInt("TouchCount", 120);
        archive.SetFloat("Money", 1500f);
        archive.SetInt("TouchLevel", 3);
        archive.Save();
        Assert.Equal("""{"TouchLevel":3,"TouchCount":120,"Money":1500.0}""", Stored);

        // A member loaded from storage keeps its place; a new one goes last.
        archive = Reloaded();
        archive.SetFloat("Paypal", 0.25f);
        archive.SetInt("TouchCount", 121);
        archive.Save();
        Assert.Equal("""{"TouchLevel":3,"TouchCount":121,"Money":1500.0,"Paypal":0.25}""", Stored);
    }

    /// <summary>
    /// Two rows need eight digits to read back exactly: a third, and 16777215/16777216, the largest
    /// float below 1. With seven digits the latter would come back as a different number.
    /// </summary>
    public static TheoryData<float, string> Floats => new()
    {
        { 1500f, "1500.0" },
        { 0.25f, "0.25" },
        { 0.1f, "0.1" },
        { 1f / 3f, "0.33333334" },
        { 16777215f / 16777216f, "0.99999994" },
        { 1.1f, "1.1" },
        { 3f, "3.0" },
        { -2f, "-2.0" },
        { 16777216f, "16777216.0" },
        { float.NaN, "\"NaN\"" },
        { float.PositiveInfinity, "\"Infinity\"" },
        { float.NegativeInfinity, "\"-Infinity\"" },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatsAreWrittenAsTheShortestTextThatReadsBack(float value, string text)
    {
        var archive = ArchiveService.Instance!;
        archive.SetFloat("f", value);
        archive.Save();
        Assert.Equal("{\"f\":" + text + "}", Stored);
        // The default of 42 is not in the table, so a failed read cannot pass as a correct one.
        var back = Reloaded().GetFloat("f", 42f);
        Assert.Equal(value, back);
    }

    [Fact]
    public void AStringWithEveryEscapeAtOnceReadsBackAfterAReload()
    {
        var archive = ArchiveService.Instance!;
        // Plain non-ASCII letters stand next to a quote, a backslash, a newline and a control
        // character, so an escape of the wrong length would spoil the character after it.
        archive.SetString("s", "树\"a\\b\n\u0001é");
        archive.Save();
        Assert.Equal("{\"s\":\"树\\\"a\\\\b\\n\\u0001é\"}", Stored);
        Assert.Equal("树\"a\\b\n\u0001é", Reloaded().GetString("s"));
    }

    [Fact]
    public void ACountStoredAsAFloatIsReadAsAnIntegerBeforeAndAfterAReload()
    {
        var archive = ArchiveService.Instance!;
        archive.SetFloat("RainCount", 3f);
        Assert.Equal(3, archive.GetInt("RainCount", 0));
        // Reloaded saves before it disposes, which is also what puts the text checked on the next
        // line into storage.
        Assert.Equal(3, Reloaded().GetInt("RainCount", 0));
        Assert.Contains("\"RainCount\":3.0", Stored);
    }

    /// <summary>
    /// Rows such as 0.5 to 0 and 1.5 to 2 rule out both plain truncation and always rounding halves
    /// up. The default of -99 lies outside the expected results.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0)]
    [InlineData("1.5", 2)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("2.4999", 2)]
    [InlineData("7", 7)]
    [InlineData("1e2", 100)]
    public void DecimalsReadAsIntegersRoundHalvesToEven(string number, int expected)
    {
        Preferences.Shared.SetString(Entry, "{\"n\":" + number + "}");
        Assert.Equal(expected, ArchiveService.Instance!.GetInt("n", -99));
    }

    [Fact]
    public void NumbersReadAsTextGiveTheirStoredText()
    {
        Preferences.Shared.SetString(Entry, """{"LotteryTime":638000000000000000,"f":2.50,"i":7}""");
        var archive = ArchiveService.Instance!;
        Assert.Equal("638000000000000000", archive.GetString("LotteryTime", ""));
        // Set and read without a reload, so the text comes from a float in memory, whereas
        // LotteryTime comes from parsed JSON.
        archive.SetFloat("g", 2.5f);
        Assert.Equal("2.5", archive.GetString("g", ""));
        Assert.Equal(7f, archive.GetFloat("i"));
        Assert.Equal("", archive.GetString("missing", ""));
        Assert.Null(archive.GetString("missing"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":")]
    public void AnUnreadableEntryIsAnEmptyArchiveThatTheNextWriteReplaces(string text)
    {
        Preferences.Shared.SetString(Entry, text);
        var archive = ArchiveService.Instance!;
        Assert.Equal(5, archive.GetInt("a", 5));
        archive.SetInt("b", 1);
        // No Save is called: the autosave alone must replace the unreadable entry, and only with
        // what was set after the failed load.
        _rig.Step(1f, 3);
        Assert.Equal("""{"b":1}""", Stored);
    }

    [Fact]
    public void SwitchingToTheFileSourceWritesTheOldOneFirstAndThenUsesTheFile()
    {
        var archive = ArchiveService.Instance!;
        archive.SetInt("Cached", 1);
        archive.SetDataSource(new ArchiveService.FileDataSource());
        Assert.Equal("""{"Cached":1}""", Stored);
        Assert.Equal(0, archive.GetInt("Cached"));
        var file = Path.Combine(_rig.DataPath, "Archive", "archive.json");

        archive.SetString("Name", "树");
        archive.Save();
        Assert.Equal("""{"Name":"树"}""", File.ReadAllText(file, Encoding.UTF8));

        // A file that is there becomes the archive.
        archive.SetDataSource(new ArchiveService.PlayerPrefsDataSource());
        // The file source wrote elsewhere in the meantime, so the entry still holds the 1 saved at
        // the first switch.
        Assert.Equal(1, archive.GetInt("Cached"));
        // Must come after the switch back to the preferences, because leaving the file source
        // saves the archive to this very file and would overwrite the text.
        File.WriteAllText(file, """{"FromFile":2}""");
        archive.SetDataSource(new ArchiveService.FileDataSource());
        Assert.Equal(2, archive.GetInt("FromFile"));
        Assert.Equal(0, archive.GetInt("Cached"));
    }

    [Fact]
    public void DevelopmentBuildsIndentTheFileTwoSpacesAMemberALine()
    {
        AppInfo.IsDevelopmentBuild = true;
        var archive = ArchiveService.Instance!;
        archive.SetDataSource(new ArchiveService.FileDataSource());
        archive.SetInt("a", 1);
        archive.SetValue("o", new Nested { X = 2, Name = "n" });
        archive.Save();
        var text = File.ReadAllText(Path.Combine(_rig.DataPath, "Archive", "archive.json"));
        // Line ends are normalised, so the comparison covers indentation and member order only.
        Assert.Equal("{\n  \"a\": 1,\n  \"o\": {\n    \"X\": 2,\n    \"Name\": \"n\"\n  }\n}", text.Replace("\r\n", "\n"));
        Assert.Contains("数据保存成功", _rig.Logged(LogLevel.Info));
        // The preference entry stays compact whatever the build.
        archive.SetDataSource(new ArchiveService.PlayerPrefsDataSource());
        // Leaving the file source and returning forces a load of the file just written, and that
        // load produces the log line checked next.
        archive.SetDataSource(new ArchiveService.FileDataSource());
        Assert.Contains(_rig.Logged(LogLevel.Info), l => l.StartsWith("数据获取成功:{"));
    }

    /// <summary>
    /// Its properties are stored in the order they are declared, X and then Name.
    /// </summary>
    public sealed class Nested
    {
        public int X { get; set; }

        public string Name { get; set; } = "";
    }

    [Fact]
    public void PauseResumeAndQuitEachWriteTheCache()
    {
        var archive = ArchiveService.Instance!;
        // Pairs each stage notification with its own key. As the key is new each time, the check
        // before the call shows that a set alone writes nothing, and the one after it that this
        // notification did the writing.
        foreach (var (step, key) in new (Action, string)[]
                 {
                     (() => _rig.Stage.NotifyPaused(true), "paused"),
                     (() => _rig.Stage.NotifyPaused(false), "resumed"),
                     (() => _rig.Stage.NotifyQuitting(), "quit"),
                 })
        {
            archive.SetInt(key, 1);
            Assert.DoesNotContain(key, Stored);
            step();
            Assert.Contains(key, Stored);
        }
        // Its own quit handling replaces the base one: a new archive can still be had.
        ArchiveService.Dispose();
        Assert.NotNull(ArchiveService.Instance);
    }

    [Fact]
    public void TheAutosaveFollowsScaledTickerTime()
    {
        var archive = ArchiveService.Instance!;
        archive.SetInt("a", 1);
        TickerService.Instance!.TimeScale = 3f;
        _rig.Step(1f);
        Assert.Equal("""{"a":1}""", Stored);

        archive.SetInt("a", 2);
        TickerService.Instance.Pause = true;
        // At triple speed these steps would add thirty ticker seconds, ten autosave periods, so
        // the unchanged text shows that a pause stops the count.
        _rig.Step(1f, 10);
        Assert.Equal("""{"a":1}""", Stored);
    }

    [Fact]
    public void ReadFileGivesNothingForAMissingFileAndTheBytesOtherwise()
    {
        var path = Path.Combine(_rig.DataPath, "blob.bin");
        Assert.Empty(FileHelper.ReadFile(path));
        Assert.False(File.Exists(path));
        byte[] bytes = [1, 2, 3, 0, 255];
        File.WriteAllBytes(path, bytes);
        // Taken before the read to prove that ReadFile leaves the file's timestamp alone as well
        // as its content.
        var before = File.GetLastWriteTimeUtc(path);
        Assert.Equal(bytes, FileHelper.ReadFile(path));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(before, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void CreateDirectoryMakesTheFoldersAboveTheFileName()
    {
        var path = Path.Combine(_rig.DataPath, "a", "b", "clip.mp4");
        // Takes the path of a file and makes only the folders above it. An empty or null path must
        // pass without an exception.
        FileHelper.CreateDirectory(path);
        Assert.True(Directory.Exists(Path.Combine(_rig.DataPath, "a", "b")));
        Assert.False(Directory.Exists(path));
        FileHelper.CreateDirectory("");
        FileHelper.CreateDirectory(null!);

        FileHelper.CreatFile(path, [9, 8]);
        // The second write is shorter than the first. If the file were not truncated, the 8 would
        // remain as a second byte.
        FileHelper.CreatFile(path, [7]);
        Assert.Equal([7], File.ReadAllBytes(path));
    }
}
