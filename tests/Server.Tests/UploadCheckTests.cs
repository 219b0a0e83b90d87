using TapTree.Server.Domain;
using TapTree.Server.Tests.Console;

namespace TapTree.Server.Tests;

/// <summary>Uploads are judged by their bytes: the format they are named as must be the one they hold, of the kind claimed, within the limit.</summary>
public sealed class UploadCheckTests
{
    private static readonly UploadLimits Limits = new(16 * 1024, 4096);

    public static TheoryData<string, byte[], string?> Contents => new()
    {
        { "png", MediaSamples.Png(), "PNG" },
        { "jpeg", MediaSamples.Jpeg(), "JPEG" },
        { "gif", MediaSamples.Gif(), "GIF" },
        { "gif87", [.. "GIF87a"u8, 1, 0, 1, 0], "GIF" },
        { "webp", MediaSamples.WebP(), "WebP" },
        { "avi with Motion-JPEG frames", MediaSamples.Avi(), "AVI (Motion-JPEG)" },
        { "avi naming Motion-JPEG in its format only", MediaSamples.Avi(handler: "\0\0\0\0"), "AVI (Motion-JPEG)" },
        { "avi naming it in its stream header only", MediaSamples.Avi(compression: "\0\0\0\0"), "AVI (Motion-JPEG)" },
        { "avi with other frames", MediaSamples.Avi("H264", "H264"), null },
        { "mp4", MediaSamples.Mp4(), "MP4" },
        { "wave sound", MediaSamples.Wave(), null },
        { "svg text", MediaSamples.Text(), null },
        { "truncated png", MediaSamples.Png()[..5], null },
        { "empty", [], null },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void FormatComesFromTheBytes(string sample, byte[] body, string? expected)
    {
        Assert.True(expected == MediaFormat.Sniff(body)?.Name, $"{sample}: expected {expected ?? "none"}, got {MediaFormat.Sniff(body)?.Name ?? "none"}");
    }

    public static TheoryData<string, string, byte[], string?> Claims => new()
    {
        { "icon.png", "image", MediaSamples.Png(), null },
        { "ICON.JPG", "image", MediaSamples.Jpeg(), null },
        { "clip.avi", "video", MediaSamples.Avi(), null },
        { "clip.mp4", "video", MediaSamples.Mp4(), null },
        { "icon.png", "video", MediaSamples.Png(), "must be a file of one of these formats: AVI (Motion-JPEG), MP4" },
        { "clip.avi", "image", MediaSamples.Avi(), "must be a file of one of these formats: PNG, JPEG, GIF, WebP" },
        { "icon.png", "image", MediaSamples.Gif(), "named as PNG but its contents are GIF" },
        { "icon.png", "image", MediaSamples.Text(), "named as PNG but its contents are not PNG" },
        { "icon.svg", "image", MediaSamples.Text(), "is not named as one" },
        { "icon", "image", MediaSamples.Png(), "is not named as one" },
        { "clip.avi", "video", MediaSamples.Avi("H264", "H264"), "its contents are not AVI (Motion-JPEG)" },
        { "icon.png", "image", [], "is empty" },
        { "big.png", "image", [.. MediaSamples.Png(), .. new byte[16 * 1024]], "a picture may be at most 16 KiB" },
        { "big.mp4", "video", [.. MediaSamples.Mp4(), .. new byte[4096]], "a video may be at most 4 KiB" },
        { "icon.png", "sound", MediaSamples.Png(), "kind must be image or video" },
        { "icon.gif", "image", MediaSamples.Gif(), null },
        { "icon.webp", "image", MediaSamples.WebP(), null },
        // Pictures are decoded in full: the right first bytes followed by a page, or a picture cut off, are refused.
        { "icon.png", "image", MediaSamples.Disguised(MediaSamples.Png(), 8), "cannot be read as a PNG picture" },
        { "icon.png", "image", MediaSamples.Disguised(MediaSamples.Png(), 40), "PNG" },
        { "flag.gif", "image", MediaSamples.Disguised(MediaSamples.Gif(), 6), "is refused" },
        { "flag.gif", "image", MediaSamples.Disguised(MediaSamples.Gif(), 30), "is refused" },
        { "photo.jpg", "image", MediaSamples.Disguised(MediaSamples.Jpeg(), 4), "JPEG" },
        { "photo.jpg", "image", MediaSamples.Jpeg()[..^40], "JPEG" },
        { "icon.webp", "image", MediaSamples.Disguised(MediaSamples.WebP(), 16), "WebP" },
    };


    [Theory]
    [MemberData(nameof(Claims))]
    public void FilesNotOfTheClaimedKindOrTooLargeAreRefused(string fileName, string kind, byte[] body, string? refusal)
    {
        if (refusal is null)
        {
            Assert.Equal(kind, Uploads.Check(fileName, kind, body, Limits).Kind);
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => Uploads.Check(fileName, kind, body, Limits));
        Assert.Contains(refusal, e.Message);
    }
}
