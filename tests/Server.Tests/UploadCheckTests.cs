/*
 * Feeds sample files to the format sniffer and to the upload check, and compares the outcome with
 * an expected format name or a piece of the refusal message. Three tables drive three theories:
 * recognition from the bytes, agreement of file name, claimed kind, contents and size, and the
 * inner structure of videos. In the last two a null refusal means that the file must be accepted.
 * The helpers at the end damage a valid sample at one chosen place, so that the refusal can be
 * tied to that place.
 */
using System.Buffers.Binary;
using System.Text;
using TapTree.Server.Domain;
using TapTree.Server.Domain.Seeding;
using TapTree.Server.Tests.Console;

namespace TapTree.Server.Tests;

/// <summary>Uploads are judged by their bytes: the format they are named as must be the one they hold, of the kind claimed, within the limit.</summary>
public sealed class UploadCheckTests
{
    /// <summary>
    /// Pictures may have 16 KiB and videos 4 KiB. Limits this small let a valid sample exceed them
    /// with a little zero padding.
    /// </summary>
    private static readonly UploadLimits Limits = new(16 * 1024, 4096);

    /// <summary>
    /// Each row holds a label, the bytes and the expected format name, or null for none.
    /// Motion-JPEG may be named in either the stream header or the format, so an AVI passes with
    /// one of them blank and fails only when both name something else. The GIF87a row is a bare
    /// ten-byte header, which shows that sniffing does not need a whole picture. The cut PNG keeps
    /// only 5 of its 8 signature bytes and is not recognised.
    /// </summary>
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
        // A plain true check is used so that the failure message can name the sample, which byte
        // arrays alone would not reveal.
        Assert.True(expected == MediaFormat.Sniff(body)?.Name, $"{sample}: expected {expected ?? "none"}, got {MediaFormat.Sniff(body)?.Name ?? "none"}");
    }

    /// <summary>
    /// Each row gives the file name, the claimed kind, the bytes and a part of the expected
    /// refusal. Extensions match in any case, as ICON.JPG shows. A real PNG claimed as a video is
    /// refused for its kind, while a GIF under a PNG name is refused for the mismatch. The
    /// oversized rows append a full limit's worth of zeros to a valid sample, so they exceed the
    /// limit by the sample's own length and must be refused for size, not for the trailing bytes.
    /// </summary>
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
            // The kind returned must be the one claimed, so acceptance under another kind would
            // fail too.
            Assert.Equal(kind, Uploads.Check(fileName, kind, body, Limits).Kind);
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => Uploads.Check(fileName, kind, body, Limits));
        // Only a part of the message is compared, so the wording around it may change without
        // breaking the rows.
        Assert.Contains(refusal, e.Message);
    }

    /// <summary>
    /// Its first eight bytes get read as a chunk or box header. AVI puts the type first and sees
    /// '&lt;htm'; MP4 puts the size first and sees the type 'l&gt;&lt;s'. In both cases the
    /// remaining four letters make a size of over a billion, so the page runs past the end of
    /// whatever holds it.
    /// </summary>
    private static readonly byte[] Page = "<html><script>alert(document.cookie)</script></html>"u8.ToArray();

    /// <summary>
    /// Each row pairs a video with a part of its refusal. In MP4, size 1 means that a 64-bit size
    /// follows the type: the 20 in large-size.mp4 covers 16 header bytes and 4 of data. Size 0
    /// means that the box runs to the end of the file, and size 4 is impossible because the header
    /// alone takes 8. Frames are numbered from 1 in messages. A frame with JPEG start and end
    /// markers around a page is refused too, so the markers alone are not enough, while zero
    /// padding after a whole frame is allowed.
    /// </summary>
    public static TheoryData<string, byte[], string?> Videos => new()
    {
        { "seeded.avi", SeedPictures.All().Single(a => a.Name == SeedPictures.VideoName).Body, null },
        { "clip.avi", MediaSamples.Avi(), null },
        { "two-frames.avi", MediaSamples.Avi(frames: [MediaSamples.Jpeg(), MediaSamples.Jpeg()]), null },
        { "handler-only.avi", MediaSamples.Avi(compression: "\0\0\0\0"), null },
        { "format-only.avi", MediaSamples.Avi(handler: "\0\0\0\0"), null },
        { "zero-padded-frame.avi", MediaSamples.Avi(frames: [[.. MediaSamples.Jpeg(), 0, 0]]), null },
        { "clip.avi", MediaSamples.Avi()[..^7], "RIFF size runs past the end of the file" },
        { "clip.avi", SizeAfter(MediaSamples.Avi(), "strh", 4000), "'strh' chunk runs past the end of its 'strl' list" },
        { "clip.avi", SizeAfter(MediaSamples.Avi(), "00dc", 0x7FFF_FFF0), "'00dc' chunk runs past the end of its 'movi' list" },
        { "clip.avi", MediaSamples.Disguised(MediaSamples.Avi(), 12), "its contents are not AVI (Motion-JPEG)" },
        { "clip.avi", [.. MediaSamples.Avi(), .. Page], $"{Page.Length} bytes follow the end of its RIFF data" },
        { "clip.avi", PageInsteadOfMovie(), "is refused: its '<htm' chunk runs past the end of its 'AVI ' list" },
        { "clip.avi", MediaSamples.Avi(frames: [Page]), "video frame 1 is not a whole JPEG picture" },
        { "clip.avi", MediaSamples.Avi(frames: [MediaSamples.Jpeg(), MediaSamples.Jpeg()[..^30]]), "video frame 2 is not a whole JPEG picture" },
        { "clip.avi", MediaSamples.Avi(frames: [MediaSamples.Png()]), "video frame 1 is not a whole JPEG picture" },
        { "clip.avi", MediaSamples.Avi(frames: [MediaSamples.Jpeg(), [0xFF, 0xD8, 0xFF, 0xE0, .. Page, 0xFF, 0xD9]]), "video frame 2 is not a whole JPEG picture" },
        { "clip.mp4", MediaSamples.Mp4(), null },
        { "large-size.mp4", [.. MediaSamples.Ftyp(), .. MediaSamples.Movie(), 0, 0, 0, 1, .. "mdat"u8, 0, 0, 0, 0, 0, 0, 0, 20, 1, 2, 3, 4], null },
        { "open-ended.mp4", [.. MediaSamples.Ftyp(), .. MediaSamples.Movie(), 0, 0, 0, 0, .. "mdat"u8, 1, 2, 3], null },
        { "clip.mp4", MediaSamples.Mp4()[..^5], "'mdat' box runs past the end of its file" },
        { "clip.mp4", [.. MediaSamples.Mp4(), 0, 0, 0], "3 stray bytes end its file" },
        { "clip.mp4", MediaSamples.Disguised(MediaSamples.Mp4(), 32), "is refused: its 'moov' box runs past the end of its file" },
        { "clip.mp4", [.. MediaSamples.Mp4(), .. Page], "is refused: its 'l><s' box runs past the end of its file" },
        { "clip.mp4", [.. MediaSamples.Ftyp(), 0, 0, 0, 4, .. "mdat"u8], "'mdat' box has an impossible size of 4 bytes" },
        { "clip.mp4", SizeAfter(MediaSamples.Mp4(), "mvhd", 4000), "'mvhd' box runs past the end of its 'moov' box" },
        { "clip.mp4", [.. MediaSamples.Ftyp(), .. MediaSamples.Box("mdat", new byte[8])], "no movie box ('moov')" },
        { "clip.mp4", [.. MediaSamples.Ftyp(), .. MediaSamples.Movie(track: false), .. MediaSamples.Box("mdat", new byte[8])], "no track ('trak')" },
        { "clip.mp4", [.. MediaSamples.Ftyp(), .. MediaSamples.Box("moov", MediaSamples.Box("trak", [])), .. MediaSamples.Box("mdat", [])], "no header ('mvhd')" },
        { "clip.mp4", [.. MediaSamples.Ftyp(), .. MediaSamples.Movie()], "no media data box ('mdat')" },
    };

    /// <summary>Videos are walked through to the end: every chunk or box within its parent, the needed parts there, frames whole.</summary>
    [Theory]
    [MemberData(nameof(Videos))]
    public void VideosAreCheckedToTheirLastByte(string fileName, byte[] body, string? refusal)
    {
        if (refusal is null)
        {
            // These rows use the default limits, not the small ones above, so that structure and
            // not size decides the outcome.
            Assert.Equal(MediaFormat.Video, Uploads.Check(fileName, MediaFormat.Video, body, UploadLimits.Default).Kind);
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => Uploads.Check(fileName, MediaFormat.Video, body, UploadLimits.Default));
        Assert.Contains(refusal, e.Message);
    }

    /// <summary>Sets the size field of the first chunk or box of this type, in the byte order of its format.</summary>
    private static byte[] SizeAfter(byte[] body, string type, uint size)
    {
        var copy = body.ToArray();
        // The type must occur in the body. The first match is taken, so a type that also appears
        // earlier as plain data would put the new size in the wrong place.
        var at = copy.AsSpan().IndexOf(Encoding.ASCII.GetBytes(type));
        // A RIFF chunk has its size after the type, in little-endian order; an MP4 box has it
        // before the type, in big-endian order. With the type at offset 100 the size is written at
        // 104 or at 96.
        if (copy.AsSpan(0, 4).SequenceEqual("RIFF"u8)) BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at + 4), size);
        else BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at - 4), size);
        return copy;
    }

    /// <summary>A whole header list with a page where the movie list should be, the RIFF size made to fit.</summary>
    private static byte[] PageInsteadOfMovie()
    {
        var avi = MediaSamples.Avi();
        // The word movi follows the LIST tag and a 4-byte size, so the list itself starts 8 bytes
        // earlier.
        var movie = avi.AsSpan().IndexOf("movi"u8) - 8;
        byte[] body = [.. avi[..movie], .. Page];
        // The RIFF size leaves out its own 8-byte header. With it corrected the outer length is
        // valid, and the refusal has to come from the page inside.
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), (uint)(body.Length - 8));
        return body;
    }
}
