using System.Text;
using SkiaSharp;
using TapTree.Server.Domain.Seeding;

namespace TapTree.Server.Tests.Console;

/// <summary>Small files of each accepted format (and near misses), as an operator's disk might hold them.</summary>
public static class MediaSamples
{
    public static byte[] Png() => Png(0x3FAE49FF);

    /// <summary>A real 8 x 8 picture of one colour, so that a browser can show it.</summary>
    public static byte[] Png(uint color) => Domain.Seeding.Png.Encode(new Canvas(8, 8).Fill(color));

    public static byte[] Jpeg() => Encoded(SKEncodedImageFormat.Jpeg);

    /// <summary>One white pixel: a screen, its colour table, a graphic control block, one image block.</summary>
    public static byte[] Gif() =>
    [
        .. "GIF89a"u8, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00,
        0x21, 0xF9, 0x04, 0x01, 0x00, 0x00, 0x00, 0x00, 0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0x02, 0x02, 0x44, 0x01, 0x00, 0x3B,
    ];

    public static byte[] WebP() => Encoded(SKEncodedImageFormat.Webp);

    /// <summary>A format's leading bytes followed by a page: what passes a check of the first bytes only.</summary>
    public static byte[] Disguised(byte[] real, int keep) => [.. real[..keep], .. "<html><script>alert(document.cookie)</script></html>"u8];

    private static byte[] Encoded(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(8, 8);
        bitmap.Erase(new SKColor(0x3F, 0xAE, 0x49));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// An AVI whose video stream names its frames' codec in the stream header and in its format, with the given
    /// frames in its movie list (one 8 x 8 JPEG when none are given).
    /// </summary>
    public static byte[] Avi(string handler = "MJPG", string compression = "MJPG", params byte[][] frames)
    {
        var strh = Chunk("strh", [.. Ascii("vids"), .. Ascii(handler), .. new byte[48]]);
        var strf = Chunk("strf", [40, 0, 0, 0, 8, 0, 0, 0, 8, 0, 0, 0, 1, 0, 24, 0, .. Ascii(compression), .. new byte[20]]);
        var movie = (frames.Length == 0 ? [Jpeg()] : frames).SelectMany(f => Chunk("00dc", f)).ToArray();
        return Riff("AVI ", [.. List("hdrl", [.. Chunk("avih", new byte[56]), .. List("strl", [.. strh, .. strf])]), .. List("movi", movie)]);
    }

    /// <summary>A small whole MP4: its file type, a movie box with its header and one track, and media data.</summary>
    public static byte[] Mp4() => [.. Ftyp(), .. Movie(), .. Box("mdat", new byte[64])];

    public static byte[] Ftyp() => Box("ftyp", [.. "isom"u8, 0, 0, 2, 0, .. "isomiso2"u8]);

    public static byte[] Movie(bool track = true) => Box("moov", [.. Box("mvhd", new byte[100]), .. track ? Box("trak", Box("tkhd", new byte[84])) : []]);

    /// <summary>An MP4 box: its size (big-endian, header included), its type, its contents.</summary>
    public static byte[] Box(string type, byte[] body)
    {
        var size = BitConverter.GetBytes(body.Length + 8);
        Array.Reverse(size);
        return [.. size, .. Ascii(type), .. body];
    }

    public static byte[] Text() => "<svg xmlns=\"http://www.w3.org/2000/svg\"><script>alert(1)</script></svg>"u8.ToArray();

    public static byte[] Wave() => Riff("WAVE", Chunk("fmt ", new byte[16]));

    private static byte[] Riff(string form, byte[] body) => Chunk("RIFF", [.. Ascii(form), .. body]);

    private static byte[] List(string kind, byte[] body) => Chunk("LIST", [.. Ascii(kind), .. body]);

    /// <summary>A RIFF chunk, padded to an even length as the format asks.</summary>
    public static byte[] Chunk(string id, byte[] body) => [.. Ascii(id), .. BitConverter.GetBytes(body.Length), .. body, .. body.Length % 2 == 1 ? new byte[1] : []];

    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);
}
