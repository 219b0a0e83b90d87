/*
 * Runs LocalizedService on a LoomRig whose resources hold a small English and a smaller Chinese
 * table. The tests go through Service, which gets the singleton, hooks _changes to its language
 * event, sets the device language, clears the log and calls CheckLang. Assertions then compare
 * GetLang, the CurLang preference, the captured log and _changes. Anything CheckLang is to find,
 * such as a stored choice or a broken table, has to be in place before Service is called.
 */
using System.Text.Json.Nodes;
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework.Review;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the tests
/// share process-wide state: LocalizedService.Instance, AppInfo.SystemLanguage and
/// Preferences.Shared.
/// </summary>
[Collection(LoomCollection.Name)]
public sealed class ReviewLocalizationTests : IDisposable
{
    private readonly LoomRig _rig = new();
    private readonly List<SystemLanguage> _changes = new();

    public ReviewLocalizationTests()
    {
        _rig.Resources.RegisterText("Langs/English", """{"hello":"Hello {0} and {1}","plain":"Plain"}""");
        _rig.Resources.RegisterText("Langs/Chinese", """{"hello":"你好{0}"}""");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>The service on a device with the given language, with what it announces recorded from then on.</summary>
    private LocalizedService Service(string device)
    {
        // Created on an Afrikaans device, where the start-up check changes nothing.
        var service = LocalizedService.Instance!;
        // Subscribed before CheckLang, or the announcement it makes would be missed.
        service.On<LocalizedService.LanguageChangeEvent>(e => _changes.Add(e.Language));
        AppInfo.SystemLanguage = device;
        // Cleared right before the check, so that entry 0 of the log is the first line CheckLang
        // writes.
        _rig.ClearLogs();
        service.CheckLang();
        return service;
    }

    [Fact]
    public void WithoutAStoredChoiceTheDeviceLanguageIsLoadedStoredAndAnnouncedOnce()
    {
        var service = Service("English");
        Assert.Equal(SystemLanguage.English, service.GetLang());
        Assert.Equal("加载多语言文件:English", _rig.Logged(LogLevel.Info)[0]);
        Assert.Contains("设置语言环境:English", _rig.Logged(LogLevel.Info));
        Assert.Equal("English", Preferences.Shared.GetString("CurLang"));
        Assert.Equal([SystemLanguage.English], _changes);
        Assert.Equal("Plain", service.Value("plain"));
    }

    /// <summary>
    /// "Klingon" names no member and "english" has the wrong case, so both give Chinese and not the
    /// English of the device. "10" is accepted as a number, since enum parsing takes numeric text,
    /// and 10 is English.
    /// </summary>
    [Theory]
    [InlineData("Klingon", SystemLanguage.Chinese)]
    [InlineData("english", SystemLanguage.Chinese)]
    [InlineData("10", SystemLanguage.English)]
    [InlineData("Japanese", SystemLanguage.Japanese)]
    public void AStoredChoiceIsParsedCaseSensitivelyAndFallsBackToChinese(string stored, SystemLanguage expected)
    {
        Preferences.Shared.SetString("CurLang", stored);
        var service = Service("English");
        Assert.Equal(expected, service.GetLang());
        // The choice is written back under its member name, so a stored "10" becomes "English" and
        // "Klingon" becomes "Chinese".
        Assert.Equal(expected.ToString(), Preferences.Shared.GetString("CurLang"));
    }

    [Fact]
    public void OnAnAfrikaansDeviceNothingIsLoadedAnnouncedOrStored()
    {
        var service = Service("Afrikaans");
        Assert.Equal(SystemLanguage.Afrikaans, service.GetLang());
        Assert.Empty(_rig.Logged());
        Assert.Empty(_changes);
        Assert.False(Preferences.Shared.HasKey("CurLang"));
    }

    /// <summary>
    /// An id absent from the table serves as its own text and is still filled: "missing {0}!" gives
    /// "missing 5!". In "{1}{0}{2}{99999999999}" with x and y, index 1 gives y and 0 gives x; 2 has
    /// no argument and 99999999999 does not fit an int, so both stay as written instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("hello", new object[] { "A", "B" }, "Hello A and B")]
    [InlineData("hello", new object[] { "A" }, "Hello A and {1}")]
    [InlineData("hello", new object[0], "Hello {0} and {1}")]
    [InlineData("missing {0}!", new object[] { 5 }, "missing 5!")]
    [InlineData("{1}{0}{2}{99999999999}", new object[] { "x", "y" }, "yx{2}{99999999999}")]
    [InlineData("{0}", new object[] { 1.5f }, "1.5")]
    public void ValueFillsTheNumberedPlaceholdersItHasArgumentsFor(string id, object[] args, string expected)
    {
        var service = Service("English");
        Assert.Equal(expected, service.Value(id, args));
    }

    [Fact]
    public void ANoneArgumentLeavesItsPlaceholder()
    {
        var service = Service("English");
        // The null still occupies index 0, so "B" keeps index 1 and fills {1}.
        Assert.Equal("Hello {0} and B", service.Value("hello", null!, "B"));
    }

    [Fact]
    public void ABrokenTableIsLoggedAndTheLanguageChangesAnyway()
    {
        _rig.Resources.RegisterText("Langs/French", "{not json");
        var service = Service("French");
        Assert.Equal(SystemLanguage.French, service.GetLang());
        Assert.NotEmpty(_rig.Logged(LogLevel.Error));
        Assert.Equal([SystemLanguage.French], _changes);
        // No French text could be read, so the lookup yields the id itself.
        Assert.Equal("hello", service.Value("hello"));
    }

    [Fact]
    public void LoadingTheCurrentLanguageAgainAnnouncesItAndTheFolderSkipsBadNames()
    {
        var service = Service("English");
        _changes.Clear();
        service.Load(SystemLanguage.English, new JsonObject { ["plain"] = "Again" });
        // German is not the current language, so its table is taken in without an announcement;
        // _changes holds just the English entry.
        service.Load(SystemLanguage.German, new JsonObject());
        Assert.Equal([SystemLanguage.English], _changes);
        Assert.Equal("Again", service.Value("plain"));

        // A well-formed table under a name that is no SystemLanguage: LoadFolder warns about it
        // and goes on with the others.
        _rig.Resources.RegisterText("Langs/Klingon", "{}");
        _rig.ClearLogs();
        service.LoadFolder();
        Assert.Equal("加载多语言目录:Langs", _rig.Logged(LogLevel.Info)[0]);
        Assert.Equal(["文件名错误:Klingon"], _rig.Logged(LogLevel.Warning));
        var cache = _rig.Logged(LogLevel.Info)[^1];
        Assert.StartsWith("多语言信息:\n", cache);
        Assert.Contains("   Chinese    ✔\n", cache);
        Assert.Contains("   English    ✔\n", cache);
    }

    [Fact]
    public void AnEmptyCacheIsPrintedAsSuch()
    {
        // Nothing has been loaded on this device, although the rig holds two tables; the listing
        // shows what was loaded, not what exists.
        var service = Service("Afrikaans");
        service.PrintCache();
        Assert.Equal(["多语言信息:\n   没有注册语言"], _rig.Logged(LogLevel.Info));
    }

    [Fact]
    public void TheLanguagesAreTheFortyThreeOfTheTable()
    {
        // The numbers matter because a stored number is parsed by value. The spot checks at 0, 31,
        // 40 and 42 would catch a member inserted, dropped or moved across them.
        var values = Enum.GetValues<SystemLanguage>();
        Assert.Equal(43, values.Length);
        Assert.Equal((SystemLanguage)0, SystemLanguage.Afrikaans);
        Assert.Equal((SystemLanguage)31, SystemLanguage.SerboCroatian);
        Assert.Equal((SystemLanguage)40, SystemLanguage.ChineseSimplified);
        Assert.Equal((SystemLanguage)42, SystemLanguage.Unknown);
    }
}
