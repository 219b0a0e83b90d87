/*
 * Turns command lines into GameSettings and checks the values, defaults and refusals that come
 * out. The local Parse helper splits one string into arguments and replaces the environment with a
 * dictionary, so the machine's own variables can't change a result. WithBackEnd and ToString are
 * tested on parsed settings, as both have to carry over or describe what Parse read.
 */
using TapTree.Game;

namespace TapTree.Game.Tests.Startup;

public class GameSettingsTests
{
    private static readonly Dictionary<string, string> NoEnvironment = new();

    /// <summary>
    /// Splitting on spaces means no value in these tests can contain one. A variable missing from
    /// the dictionary reads as null, which stands for one that is not set.
    /// </summary>
    private static GameSettings Parse(string args, Dictionary<string, string>? env = null) =>
        GameSettings.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), k => (env ?? NoEnvironment).GetValueOrDefault(k));

    [Fact]
    public void EveryOptionIsRead()
    {
        var s = Parse("--headless --data-dir /tmp/tt --exit-after 2.5 --screenshot shot.png --api-host https://api.example.org " +
                      "--app-key k1 --app-secret s3cr3t --referrer utm_source=friend --server-log Info --exit-at-main");
        Assert.True(s.Headless);
        Assert.Equal("/tmp/tt", s.DataDir);
        Assert.Equal(2.5, s.ExitAfterSeconds);
        // A relative screenshot path is made absolute against the current directory, while the
        // data folder is kept as given and the preferences and log paths are built from it.
        Assert.Equal(Path.GetFullPath("shot.png"), s.ScreenshotPath);
        Assert.Equal("https://api.example.org", s.ApiHost);
        Assert.Equal(("k1", "s3cr3t", "utm_source=friend"), (s.AppKey, s.AppSecret, s.Referrer));
        Assert.Equal("/tmp/tt/preferences.json", s.PreferencesPath);
        Assert.Equal("/tmp/tt/TapTree.log", s.LogPath);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Information, s.ServerLog);
        Assert.True(s.ExitAtMain);
    }

    [Fact]
    public void DefaultsRunWindowedForeverInTheUsersDataFolder()
    {
        var s = Parse("");
        Assert.False(s.Headless);
        Assert.Null(s.ExitAfterSeconds);
        Assert.Null(s.ScreenshotPath);
        Assert.Null(s.ApiHost);
        Assert.Equal(TapTree.Engine.Platform.AppInfo.PersistentDataPath, s.DataDir);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, s.ServerLog);
        Assert.False(s.ExitAtMain);
    }

    [Fact]
    public void ValuesMayFollowAnEqualsSign()
    {
        // Only the first equals sign parts name from value: "--referrer=a=b" gives "a=b".
        var s = Parse("--exit-after=3 --referrer=a=b");
        Assert.Equal(3, s.ExitAfterSeconds);
        Assert.Equal("a=b", s.Referrer);
    }

    [Fact]
    public void TheEnvironmentSuppliesPassThroughSettingsTheCommandLineLeavesOut()
    {
        var env = new Dictionary<string, string> { ["TAPTREE_APP_SECRET"] = "from-env", ["TAPTREE_APP_KEY"] = "env-key", ["TAPTREE_API_HOST"] = "http://127.0.0.1:5080" };
        // The key is given in both places and the command line wins; the secret and host come from
        // the environment because no argument names them.
        var s = Parse("--app-key cli-key", env);
        Assert.Equal("from-env", s.AppSecret);
        Assert.Equal("cli-key", s.AppKey);
        Assert.Equal("http://127.0.0.1:5080", s.ApiHost);
    }

    /// <summary>
    /// In the "-1" row the text after the option is taken as its value and refused for being
    /// negative, not reported as an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "Unknown option")]
    [InlineData("--data-dir", "needs a value")]
    [InlineData("--exit-after soon", "number of seconds")]
    [InlineData("--exit-after -1", "number of seconds")]
    [InlineData("--api-host ftp://x", "http or https")]
    [InlineData("--api-host /local/path", "http or https")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--server-log loud", "one of trace, debug, info, warning, error")]
    public void BadInputIsRefusedWithAReadableMessage(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void PointingAtABackEndKeepsEveryOtherSetting()
    {
        var s = Parse("--headless --data-dir /tmp/tt --exit-after 4 --referrer r --server-log error --exit-at-main")
            .WithBackEnd("http://127.0.0.1:9", "k", "s");
        Assert.Equal(("http://127.0.0.1:9", "k", "s"), (s.ApiHost, s.AppKey, s.AppSecret));
        Assert.Equal((true, "/tmp/tt", 4.0, "r", true), (s.Headless, s.DataDir, s.ExitAfterSeconds!.Value, s.Referrer!, s.ExitAtMain));
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Error, s.ServerLog);
    }

    [Fact]
    public void TheLogLineNeverShowsTheSecret()
    {
        // Both assertions are needed: the secret would also be absent if the option had been lost,
        // and "app-secret=set" rules that out.
        var text = Parse("--app-key key --app-secret hunter2").ToString();
        Assert.DoesNotContain("hunter2", text);
        Assert.Contains("app-secret=set", text);
    }
}
