/*
 * Drives the archive service on a test rig and compares the raw text that reaches the preference
 * store or the archive file; two tests at the end cover the file helper. A typical test takes the
 * ArchiveService singleton, sets values in its cache, then calls Save or steps the rig until the
 * autosave fires, and reads the stored text back. The singleton, the shared preferences and the
 * build flag are static, so the tests share them, and each test has its own rig that is disposed
 * afterwards. Tests that start from given content write it to the store before they first touch
 * ArchiveService.Instance, because the service loads when it is made.
 */
using System.Text;
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework.Review;

[Collection(LoomCollection.Name)]
public sealed class ReviewArchiveTests : IDisposable
{
    /// <summary>
    /// The whole archive is one JSON document under this single preference key, so tests can seed
    /// or inspect it without the service.
    /// </summary>
    private const string Entry = "PlayerPrefsDataSource";
    private readonly LoomRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read anew at each use, so it shows the store and not the service's cache. "(none)" tells an
    /// entry never written from an empty document, "{}".
    /// </summary>
    private static string Stored => Preferences.Shared.GetString(Entry, "(none)");

    /// <summary>Drops the service and makes it again, so it loads from the preference store.</summary>
    private static ArchiveService Reload()
    {
        // Values may still be only in the cache, so they are written before the instance that
        // holds them is dropped.
        ArchiveService.Instance!.Save();
        ArchiveService.Dispose();
        return ArchiveService.Instance!;
    }

    [Fact]
    public void AFirstRunReadsDefaultsUntilTheFirstAutosaveWritesTheDocument()
    {
        var archive = ArchiveService.Instance!;
        Assert.Equal(1, archive.GetInt("TouchLevel", 1));
        Assert.Equal("(none)", Stored);
        // Three one-second frames are enough for an autosave. The result is "{}" because reading
        // with a fallback does not store the fallback.
        _rig.Step(1f, 3);
        Assert.Equal("{}", Stored);

        archive.SetInt("TouchLevel", 4);
        Assert.Equal(4, archive.GetInt("TouchLevel", 1));
        // Setting a value changes only the cache; the store keeps the old document until the next
        // autosave.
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
        // Setting a known key again replaces its value in place, so TouchLevel stays first and
        // becomes 3.
        archive.SetInt("TouchLevel", 3);
        archive.Save();
        Assert.Equal("""{"TouchLevel":3,"TouchCount":120,"Money":1500.0}""", Stored);

        // A member loaded from storage keeps its place; a new one goes last.
        archive = Reload();
        archive.SetFloat("Paypal", 0.25f);
        archive.SetInt("TouchCount", 121);
        archive.Save();
        Assert.Equal("""{"TouchLevel":3,"TouchCount":121,"Money":1500.0,"Paypal":0.25}""", Stored);
    }

    /// <summary>
    /// Each row pairs a value with its exact JSON text. Whole numbers keep ".0", a third needs
    /// eight digits to read back as the same float, and the non-finite values are quoted because
    /// JSON has no number for them.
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
        // The fallback 42 is no row's value, so a failed read cannot pass for a good one.
        var back = Reload().GetFloat("f", 42f);
        // NaN passes here because the assertion compares with Equals, under which NaN equals NaN,
        // unlike the == operator.
        Assert.Equal(value, back);
    }

    [Fact]
    public void StringsEscapeOnlyQuotesBackslashesAndControlCharacters()
    {
        var archive = ArchiveService.Instance!;
        // Covers a quote, a backslash, a control character with a short escape (newline) and one
        // without (U+0001). The two non-ASCII letters must be stored as they are.
        archive.SetString("s", "树\"a\\b\n\u0001é");
        archive.Save();
        Assert.Equal("{\"s\":\"树\\\"a\\\\b\\n\\u0001é\"}", Stored);
        Assert.Equal("树\"a\\b\n\u0001é", Reload().GetString("s"));
    }

    [Fact]
    public void ACountStoredAsAFloatIsReadAsAnIntegerBeforeAndAfterAReload()
    {
        var archive = ArchiveService.Instance!;
        archive.SetFloat("RainCount", 3f);
        Assert.Equal(3, archive.GetInt("RainCount", 0));
        Assert.Equal(3, Reload().GetInt("RainCount", 0));
        // Reading the value as an integer did not convert it: the save inside Reload still wrote
        // 3.0.
        Assert.Contains("\"RainCount\":3.0", Stored);
    }

    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. 2.4999 is no tie
    /// and goes to the nearest, and exponent notation is accepted.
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
        // Must come before the first use of Instance, which loads this text.
        Preferences.Shared.SetString(Entry, "{\"n\":" + number + "}");
        Assert.Equal(expected, ArchiveService.Instance!.GetInt("n", -99));
    }

    [Fact]
    public void NumbersReadAsTextGiveTheirStoredText()
    {
        // The first number is far beyond the range of an int, so its digits have to survive as
        // stored.
        Preferences.Shared.SetString(Entry, """{"LotteryTime":638000000000000000,"f":2.50,"i":7}""");
        var archive = ArchiveService.Instance!;
        Assert.Equal("638000000000000000", archive.GetString("LotteryTime", ""));
        archive.SetFloat("g", 2.5f);
        Assert.Equal("2.5", archive.GetString("g", ""));
        Assert.Equal(7f, archive.GetFloat("i"));
        Assert.Equal("", archive.GetString("missing", ""));
        // Without a fallback a missing string is null, not empty.
        Assert.Null(archive.GetString("missing"));
    }

    /// <summary>
    /// Three kinds of bad content: no JSON at all, valid JSON whose root is not an object, and a
    /// document cut short.
    /// </summary>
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
        // The autosave replaces the bad text; nothing of it is kept.
        _rig.Step(1f, 3);
        Assert.Equal("""{"b":1}""", Stored);
    }

    [Fact]
    public void ResetWritesAnEmptyDocumentAtOnce()
    {
        var archive = ArchiveService.Instance!;
        archive.SetInt("TouchLevel", 9);
        // Puts the 9 in the store first, so the "{}" below can only come from Reset itself, with
        // no further Save or frame.
        archive.Save();
        archive.Reset();
        Assert.Equal("{}", Stored);
        Assert.Equal(1, archive.GetInt("TouchLevel", 1));
    }

    [Fact]
    public void SwitchingToTheFileSourceWritesTheOldOneFirstAndThenUsesTheFile()
    {
        var archive = ArchiveService.Instance!;
        archive.SetInt("Cached", 1);
        // No Save precedes this, so the switch itself must write the cache to the outgoing source.
        archive.SetDataSource(new ArchiveService.FileDataSource());
        Assert.Equal("""{"Cached":1}""", Stored);
        // No archive file exists yet, so the new source starts empty and the value from the
        // preferences is not carried over.
        Assert.Equal(0, archive.GetInt("Cached"));
        var file = Path.Combine(_rig.DataPath, "Archive", "archive.json");

        archive.SetString("Name", "树");
        archive.Save();
        Assert.Equal("""{"Name":"树"}""", File.ReadAllText(file, Encoding.UTF8));

        // A file that is there becomes the archive.
        archive.SetDataSource(new ArchiveService.PlayerPrefsDataSource());
        Assert.Equal(1, archive.GetInt("Cached"));
        // Written only after switching away, since the switch saves to the outgoing file source
        // and would overwrite it.
        File.WriteAllText(file, """{"FromFile":2}""");
        archive.SetDataSource(new ArchiveService.FileDataSource());
        Assert.Equal(2, archive.GetInt("FromFile"));
        // Loading a source replaces the cache and does not merge into it.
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
        // Line ends are normalised so that the platform's newline does not matter. Members of the
        // nested object appear in the order they are declared.
        Assert.Equal("{\n  \"a\": 1,\n  \"o\": {\n    \"X\": 2,\n    \"Name\": \"n\"\n  }\n}", text.Replace("\r\n", "\n"));
        Assert.Contains("数据保存成功", _rig.Logged(LogLevel.Info));
        // The preference entry stays compact whatever the build.
        archive.SetDataSource(new ArchiveService.PlayerPrefsDataSource());
        // Leaving the file source and coming back forces a load from the file just saved, which
        // logs the text it read.
        archive.SetDataSource(new ArchiveService.FileDataSource());
        Assert.Contains(_rig.Logged(LogLevel.Info), l => l.StartsWith("数据获取成功:{"));
    }

    public sealed class Nested
    {
        public int X { get; set; }

        public string Name { get; set; } = "";
    }

    [Fact]
    public void PauseResumeAndQuitEachWriteTheCache()
    {
        var archive = ArchiveService.Instance!;
        foreach (var (step, key) in new (Action, string)[]
                 {
                     (() => _rig.Stage.NotifyPaused(true), "paused"),
                     (() => _rig.Stage.NotifyPaused(false), "resumed"),
                     (() => _rig.Stage.NotifyQuitting(), "quit"),
                 })
        {
            archive.SetInt(key, 1);
            // Each step has its own key, and its absence beforehand proves that the step, not an
            // earlier write, stored it.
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
        // At scale 3 a single one-second frame counts as three seconds, the span that took three
        // frames at normal speed.
        TickerService.Instance!.TimeScale = 3f;
        _rig.Step(1f);
        Assert.Equal("""{"a":1}""", Stored);

        archive.SetInt("a", 2);
        // While the ticker is paused even ten seconds bring no autosave, so the 2 stays in the
        // cache.
        TickerService.Instance.Pause = true;
        _rig.Step(1f, 10);
        Assert.Equal("""{"a":1}""", Stored);
    }

    [Fact]
    public void ReadFileGivesNothingForAMissingFileAndTheBytesOtherwise()
    {
        var path = Path.Combine(_rig.DataPath, "blob.bin");
        Assert.Empty(FileHelper.ReadFile(path));
        Assert.False(File.Exists(path));
        // The 0 and 255 would show up any treatment of the content as text.
        byte[] bytes = [1, 2, 3, 0, 255];
        File.WriteAllBytes(path, bytes);
        var before = File.GetLastWriteTimeUtc(path);
        Assert.Equal(bytes, FileHelper.ReadFile(path));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // An unchanged write time shows that reading did not rewrite the file.
        Assert.Equal(before, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void CreateDirectoryMakesTheFoldersAboveTheFileName()
    {
        var path = Path.Combine(_rig.DataPath, "a", "b", "clip.mp4");
        FileHelper.CreateDirectory(path);
        Assert.True(Directory.Exists(Path.Combine(_rig.DataPath, "a", "b")));
        // The last segment counts as a file name even though nothing exists there, so no folder is
        // made for it.
        Assert.False(Directory.Exists(path));
        // Empty and null paths must be accepted without an exception.
        FileHelper.CreateDirectory("");
        FileHelper.CreateDirectory(null!);

        FileHelper.CreatFile(path, [9, 8]);
        // The second content is shorter, so a leftover byte from the first would show if the file
        // were not truncated.
        FileHelper.CreatFile(path, [7]);
        Assert.Equal([7], File.ReadAllBytes(path));
    }
}
