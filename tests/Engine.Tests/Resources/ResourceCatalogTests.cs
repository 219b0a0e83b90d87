/*
 * Checks how ResourceCatalog finds resources by path, whether they were registered in code or lie
 * as files under its root folder. Each test gets a fresh catalog whose root is a subfolder of a
 * temporary directory, which leaves room beside the root for files that must stay out of reach.
 * Failed lookups return null or an empty list instead of throwing, so the tests also read the
 * captured log to see that the reason was reported.
 */
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Resources;

namespace TapTree.Engine.Tests.Resources;

public sealed class ResourceCatalogTests : IDisposable
{
    private readonly Stage _stage = new();
    private readonly ResourceCatalog _catalog = new();
    /// <summary>
    /// The parent of the catalog's root. Tests put files here to prove that lookups do not climb
    /// out of the root.
    /// </summary>
    private readonly string _outer = Directory.CreateTempSubdirectory("taptree-res-").FullName;
    private readonly string _root;
    private readonly List<(LogLevel Level, string Text)> _log = new();
    private readonly IDisposable _listener;

    public ResourceCatalogTests()
    {
        _listener = Log.Listen((level, text) => _log.Add((level, text)));
        _root = Directory.CreateDirectory(Path.Combine(_outer, "res")).FullName;
        _catalog.Root = _root;
    }

    public void Dispose()
    {
        // Stops the listener first, so later log messages no longer reach this test's list, then
        // removes the temporary tree with whatever the test wrote.
        _listener.Dispose();
        Directory.Delete(_outer, recursive: true);
    }

    /// <summary>
    /// Creates the folders in between as well, so a nested path such as Langs/Old/French.json works
    /// without preparation.
    /// </summary>
    private void WriteFile(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void ATemplateBuildsAFreshTreeEachTime()
    {
        _catalog.RegisterTemplate("Panels/AwardPanel", parent =>
        {
            // A template can be built with or without a parent. Without one the root object needs
            // the stage directly, while a child takes its place from its parent.
            var root = parent == null ? new SceneObject("AwardPanel", _stage) : new SceneObject("AwardPanel", parent);
            new SceneObject("Title", root);
            return root;
        });
        var template = _catalog.Load<Template>("Panels/AwardPanel")!;
        Assert.Equal("AwardPanel", template.Name);
        var canvas = new SceneObject("Canvas", _stage);
        var a = template.Instantiate(canvas);
        var b = template.Instantiate();
        Assert.NotSame(a, b);
        Assert.Same(canvas, a.Parent);
        Assert.Null(b.Parent);
        Assert.NotNull(a.Find("Title"));
        // Comparing the children as well shows that the whole tree is rebuilt, not just its root.
        Assert.NotSame(a.Find("Title"), b.Find("Title"));
    }

    [Fact]
    public void TextsComeFromRegistrationOrFromFilesUnderTheRoot()
    {
        _catalog.RegisterText("Langs/English", "{\"hi\":\"Hello\"}");
        // The file is written with an extension but loaded without one. The resource's name is the
        // last part of its path.
        WriteFile("Langs/German.json", "{\"hi\":\"Hallo\"}");
        Assert.Equal("{\"hi\":\"Hello\"}", _catalog.Load<TextAsset>("Langs/English")!.Text);
        var german = _catalog.Load<TextAsset>("Langs/German")!;
        Assert.Equal("German", german.Name);
        Assert.Equal("{\"hi\":\"Hallo\"}", german.Text);
    }

    [Theory]
    [InlineData("Panels/Nowhere")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void AMissingResourceIsNullAndLogged(string path)
    {
        // This file really exists one level above the root, so the "../outside" case fails because
        // of where the path leads and not because nothing is there.
        File.WriteAllText(Path.Combine(_outer, "outside.txt"), "secret");
        Assert.Null(_catalog.Load<TextAsset>(path));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void AWrongTypeOrAFailingLoaderIsNullAndAnError()
    {
        _catalog.RegisterText("Langs/English", "x");
        // The loader does not run at registration, so the exception appears when the resource is
        // loaded. The catalog has to turn it into a null result and an error naming both the cause
        // and the path.
        _catalog.Register<Template>("Pools/Broken", () => throw new IOException("disk gone"));
        Assert.Null(_catalog.Load<Template>("Langs/English"));
        Assert.Null(_catalog.Load<Template>("Pools/Broken"));
        // Asks a second time because an earlier failure must not change the answer: it is null
        // again, with no exception.
        Assert.Null(_catalog.Load<Template>("Pools/Broken"));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("not a Template", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("disk gone", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("\"Pools/Broken\"", StringComparison.Ordinal));
    }

    [Fact]
    public void LazyResourcesLoadOnceAndAreCached()
    {
        var loads = 0;
        // The counter shows that the loader runs on the first request and that later requests get
        // the same instance.
        _catalog.Register("Audios/click_tree", () => { loads++; return new object(); });
        var first = _catalog.Load<object>("Audios/click_tree");
        Assert.Same(first, _catalog.Load<object>("Audios/click_tree"));
        Assert.Equal(1, loads);
    }

    [Fact]
    public void LoadAllGathersAFolderFromRegistrationsAndFilesInPathOrder()
    {
        _catalog.RegisterText("Langs/English", "en");
        // Shares the leading letters of "Langs" but is a different folder, so matching by a bare
        // text prefix would wrongly include it.
        _catalog.RegisterText("Langsuffix/NotMine", "no");
        _catalog.RegisterText("Panels/AwardPanel", "no");
        WriteFile("Langs/Chinese.txt", "zh");
        WriteFile("Langs/Old/French.json", "fr");
        WriteFile("Langs/readme.md", "not a text resource");
        // Maps to the same path as the registered text. The path must appear once in the result,
        // with the registered "en" as its text.
        WriteFile("Langs/English.txt", "file loses to the registration");
        var all = _catalog.LoadAll<TextAsset>("Langs");
        Assert.Equal(new[] { "Langs/Chinese", "Langs/English", "Langs/Old/French" }, all.Select(t => t.Path));
        Assert.Equal("en", all[1].Text);
        Assert.Empty(_catalog.LoadAll<TextAsset>("Videos"));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("Langs/../..")]
    [InlineData("<absolute>")]
    public void LoadAllListsNothingOutsideTheResourceFolder(string folder)
    {
        WriteFile("Langs/Chinese.txt", "zh");
        File.WriteAllText(Path.Combine(_outer, "outside.txt"), "secret");
        Assert.Empty(_catalog.LoadAll<TextAsset>(folder == "<absolute>" ? _outer : folder));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("folder refused", StringComparison.Ordinal));
    }

    [Fact]
    public void CustomFileLoadersServeOtherTypes()
    {
        // The loader is tied to both a result type and a list of extensions, which is how "blob"
        // finds blob.bin when bytes are asked for.
        _catalog.RegisterFileLoader<byte[]>(new[] { ".bin" }, (_, file) => File.ReadAllBytes(file));
        File.WriteAllBytes(Path.Combine(_root, "blob.bin"), new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, _catalog.Load<byte[]>("blob"));
    }
}
