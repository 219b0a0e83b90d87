/*
 * Checks that a download address is reduced to a plain file name that cannot lead out of its
 * folder. The table and the length test call SafeFileName.FromUrl directly, and the last test
 * sends a hostile address through HttpDownload against a local server and looks at what reached
 * the disk.
 */
using Loom;
using TapTree.Game.Tests.Backend;

namespace TapTree.Game.Tests.Framework;

public sealed class SafeFileNameTests
{
    /// <summary>
    /// The rows show that escapes are decoded before the path is split: ..%2F..%2Fevil.sh becomes
    /// ../../evil.sh and then evil.sh. Decoding happens once, so %252e ends as the literal text
    /// %2e. A name with nothing usable left gives the fallback, and the Windows device name con
    /// gets an underscore.
    /// </summary>
    public static TheoryData<string, string> Addresses => new()
    {
        { "http://h/v/clip.mp4", "clip.mp4" },
        { "http://h/v/clip.mp4?x=1#part", "clip.mp4" },
        { "http://h/v/clip", "clip" },
        { "http://h/v/..%2F..%2Fevil.sh", "evil.sh" },
        { "http://h/v/%2e%2e", SafeFileName.Fallback },
        { "http://h/v/", SafeFileName.Fallback },
        { "http://h/v/a%5C..%5Cb.avi", "b.avi" },
        { "http://h/v/a%00b%0A.avi", "ab.avi" },
        { "http://h/v/a%3Cb%3E%7C%3A%2A%3F.avi", "ab.avi" },
        { "http://h/v/con.avi", "_con.avi" },
        { "http://h/v/%20..hidden.avi%20", "hidden.avi" },
        { "http://h/v/%252e%252e%252fx.avi", "%2e%2e%2fx.avi" },
        { "../../etc/passwd", "passwd" },
        { "..\\..\\boot.ini", "boot.ini" },
        { "", SafeFileName.Fallback },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void AnAddressGivesOnlyASafeLastSegment(string url, string expected) =>
        Assert.Equal(expected, SafeFileName.FromUrl(url));

    [Fact]
    public void AVeryLongNameIsCutAndKeepsItsExtension()
    {
        // The input name has 304 characters. A length of 120 with the extension kept leaves 116
        // letters and the four characters of .avi.
        var name = SafeFileName.FromUrl("http://h/v/" + new string('a', 300) + ".avi");
        Assert.Equal(120, name.Length);
        Assert.EndsWith("a.avi", name);
    }

    [Fact]
    public async Task AHostileAddressIsDownloadedInsideItsFolder()
    {
        using var rig = new LoomRig();
        await using var server = await CaptureServer.StartAsync(async http =>
        {
            http.Response.ContentLength = 7;
            await http.Response.Body.WriteAsync("payload"u8.ToArray());
        });
        var folder = Path.Combine(rig.DataPath, "Video", "cache");
        var download = new HttpDownload(server.Url("files/..%5C..%5C..%5Cescaped.avi"), folder);
        var task = download.StartDownload(null);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // The host is stepped while the download runs, and the deadline turns a stall into a
        // failed assertion instead of a hang.
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            rig.Step();
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("payload", File.ReadAllText(Path.Combine(folder, "escaped.avi")));
        // Searching the whole data path shows that the payload is the only file there, with
        // nothing written beside or above the cache folder.
        Assert.Equal(["escaped.avi"], Directory.GetFiles(rig.DataPath, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }
}
