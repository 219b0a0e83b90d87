namespace TapTree.Server.Domain;

/// <summary>A file format the server accepts for uploads: its kind ("image" or "video"), type and file endings.</summary>
public sealed record MediaFormat(string Name, string Kind, string ContentType, string[] Extensions)
{
    public const string Image = "image";
    public const string Video = "video";

    public static readonly IReadOnlyList<MediaFormat> All =
    [
        new("PNG", Image, "image/png", ["png"]),
        new("JPEG", Image, "image/jpeg", ["jpg", "jpeg"]),
        new("GIF", Image, "image/gif", ["gif"]),
        new("WebP", Image, "image/webp", ["webp"]),
        new("AVI (Motion-JPEG)", Video, "video/x-msvideo", ["avi"]),
        new("MP4", Video, "video/mp4", ["mp4", "m4v"]),
    ];

    public static string Names(string kind) => string.Join(", ", All.Where(f => f.Kind == kind).Select(f => f.Name));

    public static MediaFormat? ByExtension(string fileName)
    {
        var extension = Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant();
        return All.FirstOrDefault(f => f.Extensions.Contains(extension));
    }

    /// <summary>The format the bytes themselves are in, or null when they are none of the accepted ones.</summary>
    public static MediaFormat? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return Named("PNG");
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return Named("JPEG");
        if (bytes.StartsWith("GIF87a"u8) || bytes.StartsWith("GIF89a"u8)) return Named("GIF");
        if (bytes.Length >= 12 && bytes.StartsWith("RIFF"u8))
        {
            if (bytes[8..12].SequenceEqual("WEBP"u8)) return Named("WebP");
            if (bytes[8..12].SequenceEqual("AVI "u8)) return IsMotionJpeg(bytes) ? Named("AVI (Motion-JPEG)") : null;
        }
        if (bytes.Length >= 12 && bytes[4..8].SequenceEqual("ftyp"u8)) return Named("MP4");
        return null;
    }

    // The game's player decodes Motion-JPEG only: the video stream's header must name it, either as the
    // stream's handler ("strh" ... "vids" "MJPG") or as the frames' compression in its format ("strf").
    private static bool IsMotionJpeg(ReadOnlySpan<byte> bytes)
    {
        var head = bytes[..Math.Min(bytes.Length, 64 * 1024)];
        for (var at = head.IndexOf("strh"u8); at >= 0; at = NextIndex(head, "strh"u8, at))
            if (at + 16 <= head.Length && head.Slice(at + 8, 4).SequenceEqual("vids"u8) && IsMjpg(head.Slice(at + 12, 4))) return true;
        for (var at = head.IndexOf("strf"u8); at >= 0; at = NextIndex(head, "strf"u8, at))
            if (at + 28 <= head.Length && IsMjpg(head.Slice(at + 24, 4))) return true;
        return false;
    }

    private static int NextIndex(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> tag, int after)
    {
        var next = bytes[(after + 1)..].IndexOf(tag);
        return next < 0 ? -1 : after + 1 + next;
    }

    private static bool IsMjpg(ReadOnlySpan<byte> code) => code.SequenceEqual("MJPG"u8) || code.SequenceEqual("mjpg"u8);

    private static MediaFormat Named(string name) => All.First(f => f.Name == name);
}
