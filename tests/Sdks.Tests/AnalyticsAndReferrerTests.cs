/*
 * Checks the analytics client through the JSON lines it writes, and the install referrer client
 * through the reply it hands to a callback. Both keep their state in static members, so the
 * constructor points analytics at a fresh file and Dispose puts both clients back for the next
 * test. Lines reads that file back for the assertions. The referrer tests don't touch the file;
 * the callback one needs a TestHost, whose steps deliver the reply.
 */
using System.Text.Json;
using TapTree.Sdks.Analytics;
using TapTree.Sdks.Referrer;

namespace TapTree.Sdks.Tests;

public sealed class AnalyticsAndReferrerTests : IDisposable
{
    /// <summary>
    /// 24 hexadecimal digits. The malformed keys below are an empty one, one of 23 digits, and one
    /// of 24 characters ending in z.
    /// </summary>
    private const string Key = "0123456789abcdef01234567";
    /// <summary>
    /// Just a path: neither the folder nor the file is created here, so a file that exists later
    /// was written by the client.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "taptree-analytics-" + Guid.NewGuid().ToString("N"), "events.jsonl");

    public AnalyticsAndReferrerTests()
    {
        AnalyticsClient.Reset();
        AnalyticsClient.FilePath = _file;
    }

    public void Dispose()
    {
        AnalyticsClient.Reset();
        AnalyticsClient.FilePath = null;
        InstallReferrerClient.Settings = new ReferrerSettings();
        var dir = Path.GetDirectoryName(_file)!;
        // Tests that write no events leave no folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Parsing each line by itself also checks the format: an event spread over two lines would
    /// throw here.
    /// </summary>
    private JsonElement[] Lines() =>
        File.ReadAllLines(_file).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    [Fact]
    public void EventsAreAppendedAsJsonLinesWithTheirLabels()
    {
        AnalyticsClient.Event("TreeLevel", "early");
        // An event sent before Start is held back, not lost: there is no file yet, and the event
        // turns up below, after session_start.
        Assert.False(File.Exists(_file));
        Assert.True(AnalyticsClient.Start(Key, "TapTree"));
        AnalyticsClient.Event("video_complete");
        AnalyticsClient.Event("TouchMoney", "12");

        var lines = Lines();
        Assert.Equal(["session_start", "TreeLevel", "video_complete", "TouchMoney"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.All(lines, l => Assert.Equal("TapTree", l.GetProperty("channel").GetString()));
        Assert.Single(lines.Select(l => l.GetProperty("session").GetString()).Distinct());
        Assert.Equal("early", lines[1].GetProperty("label").GetString());
        // Without a label the property is left out altogether, not written as null.
        Assert.False(lines[2].TryGetProperty("label", out _));
        Assert.Equal("12", lines[3].GetProperty("label").GetString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456")]
    [InlineData("0123456789abcdef0123456z")]
    public void AStartWithAMalformedKeyIsRefused(string key)
    {
        Assert.False(AnalyticsClient.Start(key, "TapTree"));
        Assert.False(AnalyticsClient.IsStarted);
        // Sent after the refusal to show that a refused start leaves the client writing nothing.
        AnalyticsClient.Event("video_fail");
        Assert.False(File.Exists(_file));
    }

    [Fact]
    public void TheReferrerIsGivenOnTheMainLoopOrAnErrorWithoutIt()
    {
        using var t = new TestHost();
        InstallReferrerClient.Settings = new ReferrerSettings { Latency = TimeSpan.Zero, Referrer = "utm_source=friend", ClickTimestampSeconds = 1700000000 };
        ReferrerReply? reply = null;
        var thread = 0;
        InstallReferrerClient.GetInstallReferrer(r => { reply = r; thread = Environment.CurrentManagedThreadId; });
        // Even with zero latency the reply needs the host to be stepped, since the callback runs
        // on the main loop's thread.
        t.StepUntil(() => reply != null);
        Assert.Equal(t.MainThreadId, thread);
        Assert.False(reply!.IsError);
        Assert.Equal(new ReferrerDetails("utm_source=friend", 1700000000, null, null), reply.Details);

        // Settings without a referrer produce an error reply: Details is null and Error carries
        // the code.
        InstallReferrerClient.Settings = new ReferrerSettings { Latency = TimeSpan.Zero };
        reply = null;
        InstallReferrerClient.GetInstallReferrer(r => reply = r);
        t.StepUntil(() => reply != null);
        Assert.True(reply!.IsError);
        Assert.Null(reply.Details);
        Assert.Equal(ReferrerResponseCode.FeatureNotSupported, reply.Error!.ResponseCode);
    }

    /// <summary>
    /// The joined form is split at its first equals sign, so "--referrer=a=b&amp;c=d" gives
    /// "a=b&amp;c=d". A flag with no value after it gives null, the same as no flag.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--referrer", "utm_source=ad" }, "utm_source=ad")]
    [InlineData(new[] { "--headless", "--referrer=a=b&c=d" }, "a=b&c=d")]
    [InlineData(new[] { "--referrer" }, null)]
    [InlineData(new string[0], null)]
    public void TheReferrerComesFromTheCommandLine(string[] args, string? referrer) =>
        Assert.Equal(referrer, ReferrerSettings.FromCommandLine(args));
}
