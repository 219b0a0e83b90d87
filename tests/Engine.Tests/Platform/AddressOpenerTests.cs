/*
 * Checks which addresses AddressOpener hands to the desktop opener and how it starts that process.
 * The constructor sets the platform to Linux and swaps the launch delegate for one that records
 * each ProcessStartInfo and reports success, so most tests inspect the recorded list and start
 * nothing. The two tests that need a real start put the saved delegate back and point LinuxOpener
 * at a path of their own. The swapped members are static, so Dispose restores them after each test
 * case.
 */
using System.Diagnostics;
using TapTree.Engine.Platform;

namespace TapTree.Engine.Tests.Platform;

public sealed class AddressOpenerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these three hold the values from
    /// before the test replaced them.
    /// </summary>
    private readonly RuntimePlatform _platform = AppInfo.Platform;
    private readonly Func<ProcessStartInfo, bool> _launch = AddressOpener.Launch;
    private readonly string _opener = AddressOpener.LinuxOpener;
    private readonly List<ProcessStartInfo> _started = new();

    public AddressOpenerTests()
    {
        AppInfo.Platform = RuntimePlatform.Linux;
        AddressOpener.Launch = start => { _started.Add(start); return true; };
    }

    public void Dispose()
    {
        AppInfo.Platform = _platform;
        AddressOpener.Launch = _launch;
        AddressOpener.LinuxOpener = _opener;
    }

    [Theory]
    [InlineData("https://example.com/pay?x=1&y=2", "https://example.com/pay?x=1&y=2")]
    [InlineData("  http://127.0.0.1:8080/a b ", "http://127.0.0.1:8080/a%20b")]
    [InlineData("HTTPS://Example.com", "https://example.com/")]
    public void WebAddressesGoToTheOpenerAsOneArgumentWithoutAShell(string address, string passed)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(AddressOpener.Open(address));
        var start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // One list element is one argument for the new process, so the & in the first case splits
        // nothing. Arguments must stay empty, because Process.Start rejects a start info that
        // fills both.
        Assert.Equal(new[] { passed }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    /// <summary>
    /// Only absolute http and https addresses may pass. Other schemes, plain paths, command lines,
    /// an http address without its slashes, empty text and null must give false without throwing.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("xterm -e rm -rf /")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:a@example.com")]
    [InlineData("http:relative")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingElseIsRefused(string? address)
    {
        Assert.False(AddressOpener.Open(address));
        Assert.Empty(_started);
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux)]
    [InlineData(RuntimePlatform.Windows)]
    [InlineData(RuntimePlatform.Headless)]
    public void StorePagesAreLoggedNotOpenedOffAndroid(RuntimePlatform platform)
    {
        AppInfo.Platform = platform;
        var lines = new List<string>();
        // The variable named _ keeps the subscription until the method ends, so this listener does
        // not hear later tests.
        using var _ = Log.Listen((_, text) => lines.Add(text));
        Assert.False(AddressOpener.Open("market://details?id=com.example.app"));
        Assert.Empty(_started);
        Assert.Contains(lines, l => l.Contains("market://details?id=com.example.app", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeadlessRunOpensNothing()
    {
        // The address is an ordinary web address, so the platform alone decides the refusal here.
        AppInfo.Platform = RuntimePlatform.Headless;
        Assert.False(AddressOpener.Open("https://example.com/"));
        Assert.Empty(_started);
    }

    [Fact]
    public void TheRealOpenerReceivesShellCharactersLiterally()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("taptree-open-").FullName;
        try
        {
            var record = Path.Combine(dir, "args.txt");
            var marker = Path.Combine(dir, "pwned");
            var script = Path.Combine(dir, "fake-opener");
            // The script writes its argument count on the first line and then each argument on a
            // line of its own, so one intact address gives "1" followed by the address.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            AddressOpener.LinuxOpener = script;
            // The recorder set by the constructor would only note the start; the saved delegate
            // really runs the script.
            AddressOpener.Launch = _launch;
            // A shell that evaluated this text would run touch and create the marker file, either
            // through $( ) or after the semicolon. The doubled braces leave a literal ${IFS},
            // which a shell expands to whitespace.
            var address = $"https://127.0.0.1/x?q=$(touch {marker});touch${{IFS}}{marker}";

            Assert.True(AddressOpener.Open(address));
            // The opener is a separate process, so its output is polled for, ten seconds at most.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The shell creates the record when it opens the redirection, before printf has
            // written to it; the pause gives the content time to arrive.
            Thread.Sleep(100);
            var lines = File.ReadAllLines(record);
            Assert.Equal("1", lines[0]);
            Assert.Equal(new Uri(address).AbsoluteUri, lines[1]);
            Assert.False(File.Exists(marker));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AMissingOpenerIsLoggedAndReportedAsNotOpened()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Nothing exists at this path, so the real start fails. Open must turn that failure into
        // false and a warning that names the path.
        AddressOpener.LinuxOpener = "/nonexistent/opener";
        AddressOpener.Launch = _launch;
        var warnings = new List<string>();
        using var _ = Log.Listen((level, text) => { if (level == LogLevel.Warning) warnings.Add(text); });
        Assert.False(AddressOpener.Open("https://example.com/"));
        Assert.Contains(warnings, w => w.Contains("/nonexistent/opener", StringComparison.Ordinal));
    }
}
