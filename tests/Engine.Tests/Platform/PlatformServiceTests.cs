/*
 * Covers the small platform services: clipboard, quitting, random numbers, safe area, language
 * mapping and network reach. Services that depend on a window are tested with a Host over a
 * HeadlessBackend; building the host connects the static classes to it, and disposing it
 * disconnects them. Network reach is tested in layers: Classify as a pure function over tables,
 * then the override and probe in AppInfo, then the real probe against this machine's interfaces.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Numerics;
using TapTree.Engine.Hosting;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tests.Platform;

public sealed class PlatformServiceTests
{
    [Fact]
    public void TheClipboardGoesThroughTheHostBackendOrStaysInProcess()
    {
        var backend = new HeadlessBackend();
        // While the host lives, text passes both ways between Clipboard and the backend. After it
        // is disposed, Clipboard keeps the text itself, which is why the backend still holds
        // "pasted" at the end.
        using (new Host(backend))
        {
            Clipboard.Text = "INVITE42";
            Assert.Equal("INVITE42", backend.ClipboardText);
            backend.ClipboardText = "pasted";
            Assert.Equal("pasted", Clipboard.Text);
        }
        Clipboard.Text = "no host";
        Assert.Equal("no host", Clipboard.Text);
        Assert.Equal("pasted", backend.ClipboardText);
    }

    [Fact]
    public void QuitEndsTheRunningHostsLoop()
    {
        using var host = new Host(new HeadlessBackend());
        Assert.True(host.IsRunning);
        // Quit takes no host, so it must find the running one by itself.
        AppControl.Quit();
        Assert.False(host.IsRunning);
    }

    [Fact]
    public void ASeededSourceRepeatsItsDraws()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        // ToList draws all twenty numbers from one source before the other starts, so any state
        // shared between the two would make the lists differ.
        var drawsA = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToList();
        var drawsB = Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToList();
        Assert.Equal(drawsA, drawsB);
    }

    [Fact]
    public void RangesStayInBoundsAndEveryValueComesUp()
    {
        var random = new GameRandom(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The upper bound of the integer range is exclusive: 3 to 8 yields 3, 4, 5, 6 and 7,
            // the five values counted below.
            var n = random.Range(3, 8);
            Assert.InRange(n, 3, 7);
            seen.Add(n);
            Assert.InRange(random.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(random.Value(), 0f, 0.9999999f);
        }
        Assert.Equal(5, seen.Count);
        // An empty or reversed range returns its first argument and does not throw, so Range(5, 2)
        // is 5.
        Assert.Equal(0, random.Range(0, 0));
        Assert.Equal(5, random.Range(5, 2));
        Assert.False(random.Chance(0));
        Assert.True(random.Chance(1));
        // With 300 draws from three items, missing one is practically impossible, and the fixed
        // seed makes the outcome repeat.
        var picks = Enumerable.Range(0, 300).Select(_ => random.Pick(new[] { "tap", "tap1", "tap2" })).Distinct().Count();
        Assert.Equal(3, picks);
        Assert.Throws<ArgumentException>(() => random.Pick(Array.Empty<int>()));
    }

    [Fact]
    public void TheSafeAreaIsTheWindowLessItsInsetsAndEndsWithTheRun()
    {
        // Starting a new run clears insets that an earlier test may have left behind; the end of
        // this test relies on the same reset.
        RunContext.Begin();
        using (new Host(new HeadlessBackend(new Vector2(540, 960))))
        {
            Assert.Equal((540, 960), (Screen.Width, Screen.Height));
            Assert.Equal(new RectF(0, 0, 540, 960), Screen.SafeArea);
            Assert.Equal(new RectF(0, 0, 1080, 1920), Screen.SafeAreaOnCanvas);

            // The top inset of 48 and the bottom one of 24 leave 960 - 48 - 24 = 888 window
            // pixels. The canvas is 1080 wide on a window of 540, so its figures are doubled: the
            // top is 96 and the height 1776.
            Screen.SafeInsets = new Insets(0, 48, 0, 24);
            Assert.Equal(new RectF(0, 48, 540, 888), Screen.SafeArea);
            Assert.Equal(new RectF(0, 96, 1080, 1776), Screen.SafeAreaOnCanvas);
        }
        RunContext.Begin();
        Assert.Equal(Insets.None, Screen.SafeInsets);
    }

    [Fact]
    public void OnAWideWindowTheSafeAreaOnTheCanvasIsClippedToIt()
    {
        // The height sets the scale: 960 / 1920 is 0.5, so the canvas takes 1080 * 0.5 = 540
        // pixels of width and leaves a bar of 230 on each side.
        using var host = new Host(new HeadlessBackend(new Vector2(1000, 960)));
        // The canvas is 540 wide in the middle of the window; the bars are not canvas.
        Assert.Equal(new RectF(0, 0, 1080, 1920), Screen.SafeAreaOnCanvas);
    }

    /// <summary>
    /// Chinese is split by script, so Taiwan and any Hant tag are traditional. Croatian shares one
    /// value with Serbian, a language without a value gives Unknown, and the empty name, which is
    /// the invariant culture, counts as English.
    /// </summary>
    [Theory]
    [InlineData("en-US", DeviceLanguage.English)]
    [InlineData("pt-BR", DeviceLanguage.Portuguese)]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("nb-NO", DeviceLanguage.Norwegian)]
    [InlineData("hr-HR", DeviceLanguage.SerboCroatian)]
    [InlineData("af-ZA", DeviceLanguage.Afrikaans)]
    [InlineData("sw-KE", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.English)]
    public void CulturesMapToTheEngineLanguages(string culture, DeviceLanguage expected)
    {
        Assert.Equal(expected, DeviceLanguages.Of(CultureInfo.GetCultureInfo(culture)));
        Assert.Equal(expected.ToString(), AppInfo.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void LanguageNumbersAreFixed()
    {
        // The members run from 0 to 42. Inserting or reordering one would shift the numbers after
        // it, which the sampled values below would reveal.
        Assert.Equal(43, Enum.GetValues<DeviceLanguage>().Length);
        Assert.Equal((0, 6, 10, 40, 41, 42), ((int)DeviceLanguage.Afrikaans, (int)DeviceLanguage.Chinese, (int)DeviceLanguage.English,
            (int)DeviceLanguage.ChineseSimplified, (int)DeviceLanguage.ChineseTraditional, (int)DeviceLanguage.Unknown));
    }

    /// <summary>
    /// Loopback, tunnels and interfaces that are down do not count as a connection. Where mobile
    /// data and Ethernet are both up the local network wins, although the mobile interface is
    /// listed first.
    /// </summary>
    public static TheoryData<(OperationalStatus, NetworkInterfaceType)[], NetworkReach> ReachCases => new()
    {
        { [], NetworkReach.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback)], NetworkReach.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback), (OperationalStatus.Down, NetworkInterfaceType.Ethernet)], NetworkReach.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Tunnel)], NetworkReach.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Ethernet)], NetworkReach.LocalArea },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wireless80211)], NetworkReach.LocalArea },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp)], NetworkReach.CarrierData },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp), (OperationalStatus.Up, NetworkInterfaceType.Ethernet)], NetworkReach.LocalArea },
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void ReachFollowsTheInterfacesThatAreUp((OperationalStatus, NetworkInterfaceType)[] interfaces, NetworkReach expected) =>
        Assert.Equal(expected, NetworkProbe.Classify(interfaces));

    [Fact]
    public void TheOverrideWinsOverTheProbe()
    {
        var probe = AppInfo.ReachProbe;
        try
        {
            // The probe says reachable and the override says not, so the first assertion can only
            // pass if the override is asked first. Setting it to null hands the decision back to
            // the probe.
            AppInfo.ReachProbe = () => NetworkReach.LocalArea;
            AppInfo.ReachOverride = NetworkReach.NotReachable;
            Assert.False(AppInfo.IsInternetReachable);
            AppInfo.ReachOverride = null;
            Assert.True(AppInfo.IsInternetReachable);
            Assert.Equal(NetworkReach.LocalArea, AppInfo.InternetReach);
            // Mobile data counts as reachable too.
            AppInfo.ReachProbe = () => NetworkReach.CarrierData;
            Assert.True(AppInfo.IsInternetReachable);
        }
        finally
        {
            AppInfo.ReachProbe = probe;
            AppInfo.ReachOverride = null;
        }
    }

    [Fact]
    public void TheRealProbeAgreesWithTheMachinesInterfaces()
    {
        var expected = NetworkProbe.Classify(NetworkInterface.GetAllNetworkInterfaces().Select(i => (i.OperationalStatus, i.NetworkInterfaceType)));
        // With no caching time the probe looks at the interfaces now and cannot return an answer
        // kept from an earlier call.
        NetworkProbe.CacheFor = TimeSpan.Zero;
        try
        {
            Assert.Equal(expected, NetworkProbe.Probe());
        }
        finally
        {
            NetworkProbe.CacheFor = TimeSpan.FromSeconds(1);
        }
    }
}
