/*
 * Checks how the localized service picks a language, loads its table, stores and announces the
 * choice, and fills numbered placeholders. The test class gets a new rig per test, so preferences,
 * device language and the service itself start afresh. The first access to the service's instance
 * already runs a language check, so a stored choice or device language that should count at
 * creation has to be set before it. The earlier tests use the two tables of the constructor
 * directly. The later ones mostly go through OnDevice, which puts its own tables in place,
 * subscribes to the change event and only then switches the device language.
 */
using System.Text.Json.Nodes;
using Loom;
using TapTree.Engine.Platform;

namespace TapTree.Game.Tests.Framework;

public sealed class LocalizedServiceTests : IDisposable
{
    private readonly LoomRig _rig = new();
    /// <summary>
    /// Filled only through the subscription made in OnDevice, so it stays empty in tests that don't
    /// call that helper.
    /// </summary>
    private readonly List<SystemLanguage> _changes = new();

    /// <summary>
    /// Runs after the field initializers, so the rig's resource catalog is there to take the
    /// tables. Only English and Chinese get one here, which leaves languages such as Korean for the
    /// missing-table case.
    /// </summary>
    public LocalizedServiceTests()
    {
        _rig.Resources.RegisterText("Langs/English", "{\"hello\":\"Hello {0}, you have {1} coins\",\"bye\":\"Bye\"}");
        _rig.Resources.RegisterText("Langs/Chinese", "{\"hello\":\"你好 {0}\"}");
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void WithNoStoredChoiceTheDeviceLanguageIsLoadedStoredAndAnnounced()
    {
        // Has to come before the first use of Instance, because creating the service reads the
        // device language. No CheckLang call is needed here.
        AppInfo.SystemLanguage = "English";
        var service = LocalizedService.Instance!;
        Assert.Equal(SystemLanguage.English, service.GetLang());
        Assert.Equal("English", Preferences.Shared.GetString("CurLang"));
        var info = _rig.Logged(LogLevel.Info);
        // The exact list also fixes the order: load the file, print the cache, then set the
        // language. Chinese has a table registered too, but only the chosen language is loaded.
        Assert.Equal(["加载多语言文件:English", "多语言信息:\n   English    ✔\n", "设置语言环境:English"], info);
        Assert.Equal("Bye", service.Value("bye"));
    }

    [Fact]
    public void CheckLangAnnouncesOneChangePerEffectiveSwitch()
    {
        // Created while the rig still reports Afrikaans, so no switch has happened yet and the
        // listener is in place for the first one.
        var service = LocalizedService.Instance!;
        var events = new List<SystemLanguage>();
        service.On<LocalizedService.LanguageChangeEvent>(e => events.Add(e.Language));
        AppInfo.SystemLanguage = "English";
        service.CheckLang();
        // The first check has already switched to English, so this one finds nothing to change and
        // raises no event.
        service.CheckLang();
        Assert.Equal([SystemLanguage.English], events);
    }

    [Fact]
    public void OnAnAfrikaansDeviceNothingIsLoadedStoredOrAnnounced()
    {
        // The rig starts with Afrikaans as the device language. It is also value 0 of the enum,
        // the value a language field holds before anything is assigned, so there is no switch to
        // carry out.
        var service = LocalizedService.Instance!;
        Assert.Equal(SystemLanguage.Afrikaans, service.GetLang());
        Assert.Empty(_rig.Logged());
        Assert.False(Preferences.Shared.HasKey("CurLang"));
    }

    /// <summary>
    /// Plain .NET enum parsing accepts undefined numbers and comma-separated lists, yet "99" and
    /// "English, Chinese" must end as Chinese here. "10" is accepted because that number is
    /// defined, and "english" fails on its case.
    /// </summary>
    [Theory]
    [InlineData("Klingon", SystemLanguage.Chinese)]
    [InlineData("english", SystemLanguage.Chinese)]
    [InlineData("English, Chinese", SystemLanguage.Chinese)]
    [InlineData("99", SystemLanguage.Chinese)]
    [InlineData("10", SystemLanguage.English)]
    [InlineData("ChineseTraditional", SystemLanguage.ChineseTraditional)]
    public void TheStoredChoiceIsParsedByExactNameOrNumberElseChinese(string stored, SystemLanguage expected)
    {
        // Stored before the service exists, since creation reads it. The device stays on
        // Afrikaans, so a result of Chinese can only come from the fallback.
        Preferences.Shared.SetString("CurLang", stored);
        Assert.Equal(expected, LocalizedService.Instance!.GetLang());
    }

    /// <summary>
    /// An id without an entry serves as its own template, which is how "missing {0}!" with 1.5
    /// becomes "missing 1.5!". A placeholder stays as text when no argument has its number, when
    /// the number is too large for an int, or when it isn't a number, as with {x}.
    /// </summary>
    [Theory]
    [InlineData("hello", new object[] { "Ann", 3 }, "Hello Ann, you have 3 coins")]
    [InlineData("hello", new object[] { "Ann" }, "Hello Ann, you have {1} coins")]
    [InlineData("hello", new object[0], "Hello {0}, you have {1} coins")]
    [InlineData("missing {0}!", new object[] { 1.5 }, "missing 1.5!")]
    [InlineData("{0}{99999999999}{x}", new object[] { "a" }, "a{99999999999}{x}")]
    public void ValueFillsNumberedPlaceholdersThatHaveArguments(string id, object[] args, string expected)
    {
        AppInfo.SystemLanguage = "English";
        Assert.Equal(expected, LocalizedService.Instance!.Value(id, args));
    }

    [Fact]
    public void ANoneArgumentLeavesItsPlaceholder()
    {
        AppInfo.SystemLanguage = "English";
        // The null takes position 0 and 2 takes position 1, so a null argument keeps its place and
        // doesn't shift the ones after it.
        Assert.Equal("Hello {0}, you have 2 coins", LocalizedService.Instance!.Value("hello", null, 2));
    }

    [Fact]
    public void ABrokenTableIsLoggedAndTheLanguageStillSwitches()
    {
        // The text is not valid JSON, so loading fails at parsing, unlike a missing table, where
        // there is nothing to parse.
        _rig.Resources.RegisterText("Langs/French", "{broken");
        var service = LocalizedService.Instance!;
        service.SetLang(SystemLanguage.French);
        Assert.Equal(SystemLanguage.French, service.GetLang());
        Assert.Single(_rig.Logged(LogLevel.Error));
        // No French entry could be read, so the lookup returns the id. The English "Bye" from the
        // other table is not used instead.
        Assert.Equal("bye", service.Value("bye"));
    }

    [Fact]
    public void LoadFolderInstallsEveryTableAndWarnsAboutNamesThatAreNoLanguage()
    {
        // The table itself is valid JSON. Only the name Klingon matches no language, which is what
        // the warning is about.
        _rig.Resources.RegisterText("Langs/Klingon", "{}");
        var service = LocalizedService.Instance!;
        _rig.ClearLogs();
        service.LoadFolder();
        Assert.Equal(["文件名错误:Klingon"], _rig.Logged(LogLevel.Warning));
        // The refused name is absent from the cache listing, and the two good tables are still
        // installed although one name failed.
        Assert.Equal(["加载多语言目录:Langs", "多语言信息:\n   Chinese    ✔\n   English    ✔\n"], _rig.Logged(LogLevel.Info));
    }

    [Fact]
    public void ReloadingTheCurrentLanguageAnnouncesIt()
    {
        var service = LocalizedService.Instance!;
        var events = 0;
        service.On<LocalizedService.LanguageChangeEvent>(_ => events++);
        // Afrikaans is the current language, so replacing its table changes the visible texts and
        // is announced. The German table on the next line isn't in use, which keeps the count at
        // 1.
        service.Load(SystemLanguage.Afrikaans, new System.Text.Json.Nodes.JsonObject { ["bye"] = "Totsiens" });
        service.Load(SystemLanguage.German, new System.Text.Json.Nodes.JsonObject());
        Assert.Equal(1, events);
        Assert.Equal("Totsiens", service.Value("bye"));
    }

    [Fact]
    public void PrintCacheOfNoLanguagesSaysSo()
    {
        // On the rig's Afrikaans device creation loads no table, so the cache is still empty at
        // this call.
        LocalizedService.Instance!.PrintCache();
        Assert.Equal(["多语言信息:\n   没有注册语言"], _rig.Logged(LogLevel.Info));
    }

    [Fact]
    public void AMissingTableLeavesTheCacheEmptyButTheLanguageSwitches()
    {
        var service = LocalizedService.Instance!;
        // No Korean table is registered. The switch must go through all the same, and lookups then
        // give back the id.
        service.SetLang(SystemLanguage.Korean);
        Assert.Equal(SystemLanguage.Korean, service.GetLang());
        Assert.Contains("多语言信息:\n   没有注册语言", _rig.Logged(LogLevel.Info));
        Assert.Equal("hello", service.Value("hello"));
    }

    /// <summary>
    /// The service on a device with the given language, over two short tables (an English one with two
    /// placeholders and a Chinese one with one), with what it announces recorded from then on.
    /// </summary>
    private LocalizedService OnDevice(string device)
    {
        // Uses the same names as the constructor's tables and takes their place, so tests that
        // come through here see "Hello {0} and {1}" rather than the text with the coins.
        _rig.Resources.RegisterText("Langs/English", """{"hello":"Hello {0} and {1}","plain":"Plain"}""");
        _rig.Resources.RegisterText("Langs/Chinese", """{"hello":"你好{0}"}""");
        // Created on an Afrikaans device, where the start-up check changes nothing.
        var service = LocalizedService.Instance!;
        // Subscribed before the device language changes, so the switch made by CheckLang below is
        // recorded. If a choice was stored earlier, the service already switched to it on
        // creation, before this subscription.
        service.On<LocalizedService.LanguageChangeEvent>(e => _changes.Add(e.Language));
        AppInfo.SystemLanguage = device;
        _rig.ClearLogs();
        // Has to follow the clearing of the log, so that what the caller reads begins with this
        // check. Tests rely on that when they take the first Info entry.
        service.CheckLang();
        return service;
    }

    [Fact]
    public void WithoutAStoredChoiceTheDeviceLanguageIsLoadedStoredAndAnnouncedOnce()
    {
        var service = OnDevice("English");
        Assert.Equal(SystemLanguage.English, service.GetLang());
        Assert.Equal("加载多语言文件:English", _rig.Logged(LogLevel.Info)[0]);
        Assert.Contains("设置语言环境:English", _rig.Logged(LogLevel.Info));
        Assert.Equal("English", Preferences.Shared.GetString("CurLang"));
        // One entry shows that the check announced the switch once, with the new language as its
        // value.
        Assert.Equal([SystemLanguage.English], _changes);
        Assert.Equal("Plain", service.Value("plain"));
    }

    [Theory]
    [InlineData("Klingon", SystemLanguage.Chinese)]
    [InlineData("english", SystemLanguage.Chinese)]
    [InlineData("10", SystemLanguage.English)]
    [InlineData("Japanese", SystemLanguage.Japanese)]
    public void AStoredChoiceIsParsedCaseSensitivelyAndFallsBackToChinese(string stored, SystemLanguage expected)
    {
        // Stored before OnDevice creates the service. The device is then set to English, so the
        // rows expecting Chinese or Japanese also show that the stored choice goes before the
        // device language.
        Preferences.Shared.SetString("CurLang", stored);
        var service = OnDevice("English");
        Assert.Equal(expected, service.GetLang());
        // The preference ends up holding the name of the language in use: "10" is rewritten as
        // "English" and "Klingon" as "Chinese".
        Assert.Equal(expected.ToString(), Preferences.Shared.GetString("CurLang"));
    }

    [Fact]
    public void OnAnAfrikaansDeviceNothingIsLoadedAnnouncedOrStored()
    {
        // The language is checked twice here, on creation and again inside OnDevice, and neither
        // check may leave a trace.
        var service = OnDevice("Afrikaans");
        Assert.Equal(SystemLanguage.Afrikaans, service.GetLang());
        Assert.Empty(_rig.Logged());
        Assert.Empty(_changes);
        Assert.False(Preferences.Shared.HasKey("CurLang"));
    }

    /// <summary>
    /// Arguments go by number, not by order of appearance: with "x" and "y", {1}{0} gives "yx",
    /// while {2} has no argument and stays.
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
        var service = OnDevice("English");
        Assert.Equal(expected, service.Value(id, args));
    }

    [Fact]
    public void ANoneArgumentBeforeAGivenOneLeavesOnlyItsOwnPlaceholder()
    {
        var service = OnDevice("English");
        // With a second argument present, the compiler packs both into one array, so the null
        // arrives as argument 0. A lone null would be passed as the array itself.
        Assert.Equal("Hello {0} and B", service.Value("hello", null!, "B"));
    }

    [Fact]
    public void ABrokenTableIsLoggedAndTheLanguageChangesAnyway()
    {
        // Registered before OnDevice, because the French table is read during the check that
        // helper makes.
        _rig.Resources.RegisterText("Langs/French", "{not json");
        var service = OnDevice("French");
        Assert.Equal(SystemLanguage.French, service.GetLang());
        Assert.NotEmpty(_rig.Logged(LogLevel.Error));
        // Listeners are told of the switch even though no French text could be loaded.
        Assert.Equal([SystemLanguage.French], _changes);
        Assert.Equal("hello", service.Value("hello"));
    }

    [Fact]
    public void LoadingTheCurrentLanguageAgainAnnouncesItAndTheFolderSkipsBadNames()
    {
        var service = OnDevice("English");
        // Drops the switch to English made by OnDevice, so only the two loads below are counted.
        _changes.Clear();
        service.Load(SystemLanguage.English, new JsonObject { ["plain"] = "Again" });
        service.Load(SystemLanguage.German, new JsonObject());
        Assert.Equal([SystemLanguage.English], _changes);
        // The loaded object replaces what the registered English text gave for this key.
        Assert.Equal("Again", service.Value("plain"));

        _rig.Resources.RegisterText("Langs/Klingon", "{}");
        _rig.ClearLogs();
        service.LoadFolder();
        Assert.Equal("加载多语言目录:Langs", _rig.Logged(LogLevel.Info)[0]);
        Assert.Equal(["文件名错误:Klingon"], _rig.Logged(LogLevel.Warning));
        // The cache listing is the last Info entry of a folder load. The checks below look for
        // single lines, so they hold whatever the order and whatever other languages are listed.
        var cache = _rig.Logged(LogLevel.Info)[^1];
        Assert.StartsWith("多语言信息:\n", cache);
        Assert.Contains("   Chinese    ✔\n", cache);
        Assert.Contains("   English    ✔\n", cache);
    }

    [Fact]
    public void AnEmptyCacheIsPrintedAsSuch()
    {
        var service = OnDevice("Afrikaans");
        service.PrintCache();
        Assert.Equal(["多语言信息:\n   没有注册语言"], _rig.Logged(LogLevel.Info));
    }

    [Fact]
    public void TheLanguagesAreTheFortyThreeOfTheTable()
    {
        // GetValues returns one entry per name, so an alias for an existing number would raise the
        // count too. The numbers matter because a stored choice may be one, as "10" is for
        // English. Renumbering the enum would change what such a preference selects.
        var values = Enum.GetValues<SystemLanguage>();
        Assert.Equal(43, values.Length);
        Assert.Equal((SystemLanguage)0, SystemLanguage.Afrikaans);
        Assert.Equal((SystemLanguage)31, SystemLanguage.SerboCroatian);
        Assert.Equal((SystemLanguage)40, SystemLanguage.ChineseSimplified);
        Assert.Equal((SystemLanguage)42, SystemLanguage.Unknown);
    }
}
